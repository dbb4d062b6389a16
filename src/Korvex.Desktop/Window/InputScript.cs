using System.Globalization;
using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Input;
using Korvex.Engine.UI;

namespace Korvex.Desktop.Window;

/// <summary>
/// Scripted input for screenshot and measuring runs, one event a line: "FRAME click NAME" (the named widget's
/// centre, or a world object's position through the camera), "FRAME type TEXT", "FRAME key KEY" or
/// "FRAME wait NAME" (hold the rest of the script until the named object is shown; the frames it waits for
/// are added to every later event and to the run). Blank lines and lines starting with # are skipped. Lets a
/// test bring the real window into a given state before the picture, however long a server takes to answer.
/// </summary>
internal sealed class InputScript
{
    // A wait that outlasts this (a minute at 60 frames a second) is a broken run, not a slow one.
    private const int MostFramesWaited = 3600;

    private readonly List<(int Frame, string Verb, string Argument)> _events;
    private string? _releaseAt;
    private int _next;
    private int _waitedThisWait;

    private InputScript(List<(int, string, string)> events) => _events = events;

    /// <summary>Reads a script; a malformed line is an error naming its number.</summary>
    public static InputScript Parse(IEnumerable<string> lines)
    {
        var events = new List<(int, string, string)>();
        var number = 0;
        foreach (var raw in lines)
        {
            number++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }
            var parts = line.Split(' ', 3, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 3 || !int.TryParse(parts[0], CultureInfo.InvariantCulture, out var frame) || frame < 0
                || parts[1] is not ("click" or "type" or "key" or "wait")
                || (parts[1] == "key" && !Enum.TryParse<Key>(parts[2], out _)))
            {
                throw new FormatException($"Input script line {number} is not 'FRAME click|type|key|wait ARGUMENT': {line}");
            }
            events.Add((frame, parts[1], parts[2]));
        }
        events.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return new InputScript(events);
    }

    /// <summary>Every event has been played and the last click released.</summary>
    public bool IsDone => _next >= _events.Count && _releaseAt is null;

    /// <summary>The frames the script has spent waiting so far; a run of N frames takes this many more.</summary>
    public int FramesWaited { get; private set; }

    /// <summary>Adds this frame's scripted events to the input the window already gathered.</summary>
    public void Apply(EngineHost host, int frame)
    {
        if (_releaseAt is { } released)
        {
            host.Input.PointerUp(PointOf(host, released));
            _releaseAt = null;
        }
        while (_next < _events.Count && _events[_next].Frame <= frame - FramesWaited)
        {
            var (_, verb, argument) = _events[_next];
            if (verb == "wait" && host.FindObject(argument) is not { ActiveInHierarchy: true })
            {
                if (++_waitedThisWait > MostFramesWaited)
                {
                    throw new InvalidOperationException($"Input script: '{argument}' was not shown within {MostFramesWaited} frames.");
                }
                FramesWaited++;
                return;
            }
            _next++;
            _waitedThisWait = 0;
            switch (verb)
            {
                case "click":
                    host.Input.PointerDown(PointOf(host, argument));
                    _releaseAt = argument;
                    break;
                case "type":
                    host.Input.Type(argument);
                    break;
                case "key":
                    var key = Enum.Parse<Key>(argument);
                    host.Input.KeyDown(key);
                    host.Input.KeyUp(key);
                    break;
            }
        }
    }

    private static Vector2 PointOf(EngineHost host, string name)
    {
        var target = host.FindObject(name) ?? throw new InvalidOperationException($"Input script: no object named '{name}'.");
        if (target.GetComponent<RectTransform>() is { } rect)
        {
            return rect.WorldRect.Center;
        }
        var camera = host.MainCamera ?? throw new InvalidOperationException("Input script: the scene has no camera.");
        return camera.WorldToCanvas(target.Transform.Position);
    }
}
