namespace Korvex.Rules;

/// <summary>Which player's chip: the one at this device, or the other (a person online, or the device's opponent).</summary>
public enum Side
{
    Local = 0,
    Remote = 1,
}
