namespace Korvex.Platform.Ads;

/// <summary>One house ad's content.</summary>
public sealed record HouseAdCreative(string Title, string Message);
