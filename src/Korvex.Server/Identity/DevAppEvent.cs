using System.Text.Json;

namespace Korvex.Server.Identity;

/// <summary>One app event as an app logged it: its name, the value to sum, and its other parameters as JSON.</summary>
public sealed record DevAppEvent(string AppId, string Name, double? ValueToSum, JsonElement Parameters, DateTimeOffset At);
