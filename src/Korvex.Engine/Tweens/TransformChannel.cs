namespace Korvex.Engine.Tweens;

/// <summary>The transform property a transform tween drives.</summary>
internal enum TransformChannel
{
    Scale,
    LocalPosition,
    Rotation,
}
