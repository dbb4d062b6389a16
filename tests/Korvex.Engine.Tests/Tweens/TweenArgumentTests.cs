/*
 * Hands each row's factory a transform from a fresh game and expects an argument exception naming
 * the bad parameter, so a mistake shows at the call that builds the tween and not in a later
 * frame.
 */
using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Mathematics;
using Korvex.Engine.Tweens;
using Korvex.Testing;

namespace Korvex.Engine.Tests.Tweens;

/// <summary>Tweens that cannot mean anything are refused when they are made.</summary>
public sealed class TweenArgumentTests
{
    /// <summary>
    /// Has a colour but, unlike Swatch, is no component, so nothing ties it to a scene object.
    /// </summary>
    private sealed class LooseColour : IColored
    {
        public Color Color { get; set; }
    }

    /// <summary>
    /// Rows hold factories because making the tween is what throws. Loops of -1 is missing since it
    /// is valid and means endless.
    /// </summary>
    public static TheoryData<string, Func<Transform, Tween>> Refused => new()
    {
        { "duration", t => Tween.Scale(t, Vector3.One, -0.1f) },
        { "duration", t => Tween.Scale(t, Vector3.One, float.NaN) },
        { "duration", t => Tween.Value(t.SceneObject.Host, 0f, 1f, float.PositiveInfinity, _ => { }) },
        { "seconds", t => Tween.Scale(t, Vector3.One, 1f).SetDelay(-1f) },
        { "loops", t => Tween.Scale(t, Vector3.One, 1f).SetLoops(0) },
        { "loops", t => Tween.Scale(t, Vector3.One, 1f).SetLoops(-2) },
        { "target", _ => Tween.Alpha(new LooseColour(), 0f, 1f) },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_meaningless_tween_is_refused_naming_what_is_wrong(string parameter, Func<Transform, Tween> make)
    {
        var game = new HeadlessGame();
        var transform = game.Host.CreateObject("target").Transform;

        var error = Assert.ThrowsAny<ArgumentException>(() => make(transform));

        Assert.Equal(parameter, error.ParamName);
    }
}
