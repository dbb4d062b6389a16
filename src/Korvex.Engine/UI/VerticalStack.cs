namespace Korvex.Engine.UI;

/// <summary>A <see cref="StackLayout"/> of rows from the top down.</summary>
public sealed class VerticalStack : StackLayout
{
    private protected override bool Vertical => true;
}
