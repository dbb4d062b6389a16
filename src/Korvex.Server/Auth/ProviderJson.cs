using System.Text.Json;

namespace Korvex.Server.Auth;

/// <summary>Reads providers' JSON answers without trusting their shape.</summary>
public static class ProviderJson
{
    /// <summary>The named member when the element is an object and the member a string; else null.</summary>
    public static string? Text(JsonElement element, string name) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String
            ? value.GetString() : null;
}
