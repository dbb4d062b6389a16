namespace Korvex.Server.Rooms;

/// <summary>
/// What a call made the server send beyond its reply: updates and their packed bytes. Every budget
/// a call draws on charges the same cost, on top of the call itself.
/// </summary>
[GenerateSerializer, Immutable]
public readonly record struct CallCost([property: Id(0)] int Updates, [property: Id(1)] long Bytes)
{
    public static readonly CallCost None = default;

    /// <summary>The tokens this cost takes on top of the call's own.</summary>
    public double Tokens(RoomsOptions options) => (double)Updates / options.UpdatesPerToken + (double)Bytes / options.BytesPerToken;
}
