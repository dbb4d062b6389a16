using System.Globalization;

namespace Korvex.LoadTool;

/// <summary>Command-line settings as <c>--name value</c> pairs, with defaults at the point of use.</summary>
public sealed class LoadOptions(Dictionary<string, string> values)
{
    public static LoadOptions Parse(string[] args)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"unexpected argument '{args[i]}'");
            var name = args[i][2..];
            values[name] = i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : "true";
        }
        return new LoadOptions(values);
    }

    public string Text(string name, string fallback) => values.TryGetValue(name, out var v) ? v : fallback;

    public string? Text(string name) => values.GetValueOrDefault(name);

    public int Int(string name, int fallback) => values.TryGetValue(name, out var v) ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;

    public double Number(string name, double fallback) =>
        values.TryGetValue(name, out var v) ? double.Parse(v, CultureInfo.InvariantCulture) : fallback;

    public bool Flag(string name) => values.TryGetValue(name, out var v) && v != "false";
}
