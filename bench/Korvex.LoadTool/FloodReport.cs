namespace Korvex.LoadTool;

/// <summary>What a flood did, sent to the coordinator as one JSON line.</summary>
public sealed record FloodReport(
    string Kind,
    int Clients,
    string Scene,
    long Steps,
    long Accepted,
    long Failed,
    double MbReceived,
    int Snapshots,
    double Seconds)
{
    public string Row() =>
        FormattableString.Invariant(
            $"flood {Kind}: {Clients} clients, {Steps} steps in {Seconds:0.0} s ({Accepted} done as asked, {Steps - Accepted - Failed} refused, {Failed} failed), ") +
        FormattableString.Invariant($"{Snapshots} snapshots and {MbReceived:0.0} MB received; {Scene}");
}
