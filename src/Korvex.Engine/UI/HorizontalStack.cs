namespace Korvex.Engine.UI;

/// <summary>A <see cref="StackLayout"/> of columns from left to right.</summary>
public sealed class HorizontalStack : StackLayout
{
    private protected override bool Vertical => false;
}
