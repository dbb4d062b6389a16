using System.Numerics;

namespace Korvex.Engine.Core;

/// <summary>Position, rotation (Euler degrees about x, y, z) and scale of an object, local to its parent.</summary>
public sealed class Transform
{
    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    public Vector3 LocalPosition { get; set; }

    /// <summary>Euler angles in degrees. A turn about y is drawn as horizontal foreshortening.</summary>
    public Vector3 LocalEulerAngles { get; set; }

    public Vector3 LocalScale { get; set; } = Vector3.One;

    public Transform? Parent => SceneObject.Parent?.Transform;

    /// <summary>Local space to world space.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var local = LocalMatrix;
            return Parent is { } parent ? local * parent.LocalToWorld : local;
        }
    }

    public Matrix4x4 LocalMatrix
    {
        get
        {
            var r = LocalEulerAngles * (MathF.PI / 180f);
            var rotation = Quaternion.CreateFromYawPitchRoll(r.Y, r.X, r.Z);
            return Matrix4x4.CreateScale(LocalScale)
                * Matrix4x4.CreateFromQuaternion(rotation)
                * Matrix4x4.CreateTranslation(LocalPosition);
        }
    }

    /// <summary>World position; setting it keeps the object where it is asked to be whatever its parent.</summary>
    public Vector3 Position
    {
        get => Parent is { } parent ? Vector3.Transform(LocalPosition, parent.LocalToWorld) : LocalPosition;
        set
        {
            if (Parent is { } parent && Matrix4x4.Invert(parent.LocalToWorld, out var inverse))
            {
                LocalPosition = Vector3.Transform(value, inverse);
            }
            else
            {
                LocalPosition = value;
            }
        }
    }

    /// <summary>Product of the scales up the parent chain.</summary>
    public Vector3 LossyScale => Parent is { } parent ? LocalScale * parent.LossyScale : LocalScale;

    /// <summary>Sum of the z rotations up the parent chain, in degrees.</summary>
    public float WorldRotationZ => LocalEulerAngles.Z + (Parent?.WorldRotationZ ?? 0f);

    /// <summary>
    /// The scale an observer sees in the board plane: the lossy scale foreshortened by turns about
    /// the x and y axes.
    /// </summary>
    public Vector2 VisibleScale
    {
        get
        {
            var s = LocalScale;
            var r = LocalEulerAngles * (MathF.PI / 180f);
            var own = new Vector2(s.X * MathF.Cos(r.Y), s.Y * MathF.Cos(r.X));
            return Parent is { } parent ? own * parent.VisibleScale : own;
        }
    }
}
