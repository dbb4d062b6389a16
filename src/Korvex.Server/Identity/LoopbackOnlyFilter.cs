namespace Korvex.Server.Identity;

/// <summary>Answers 404 to any call to the development provider that does not come from and arrive at a loopback address.</summary>
public sealed class LoopbackOnlyFilter : IEndpointFilter
{
    public ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next) =>
        Loopback.IsLoopback(context.HttpContext.Connection) ? next(context) : ValueTask.FromResult<object?>(Results.NotFound());
}
