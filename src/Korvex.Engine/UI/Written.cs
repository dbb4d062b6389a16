namespace Korvex.Engine.UI;

/// <summary>
/// A layout value as built, told apart from the one <see cref="TextGrowth"/> last made of it: a value set
/// by anyone else since is the written one from then on.
/// </summary>
internal struct Written<T> where T : struct, IEquatable<T>
{
    private T _written;
    private T? _made;

    public T Of(T current)
    {
        if (_made is not { } made || !made.Equals(current))
        {
            _written = current;
        }
        return _written;
    }

    public T Make(T value)
    {
        _made = value;
        return value;
    }
}
