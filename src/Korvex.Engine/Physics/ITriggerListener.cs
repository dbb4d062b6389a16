namespace Korvex.Engine.Physics;

/// <summary>A component on a trigger collider's object that hears which shapes enter the area.</summary>
public interface ITriggerListener
{
    /// <summary>
    /// Another shape has come to lie in a trigger area of this object: called once, in the physics step
    /// after the area was switched on or the shape arrived, and not again until the shape has left.
    /// </summary>
    void OnTriggerEnter(Collider other);
}
