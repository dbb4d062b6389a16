namespace Korvex.Engine.Tweens;

/// <summary>The easing curve that shapes a tween's progress.</summary>
public enum Ease
{
    Linear,
    OutQuad,
    OutBack,
    InOutBack,
    OutElastic,
    InOutElastic,
}
