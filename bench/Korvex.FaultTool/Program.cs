using System.Globalization;
using Korvex.FaultTool;
using Korvex.LoadTool;

// Matches on a cluster of nodes on loopback while faults strike it: a node killed and started again,
// Redis stopped and started, client sockets cut. Bounded: a fixed number of matches and seconds.
var options = LoadOptions.Parse(args);
var nodeCount = Math.Clamp(options.Int("nodes", 2), 2, 3);
var matchCount = Math.Clamp(options.Int("matches", 200), 1, 2000);
var phase = Math.Clamp(options.Int("phase", 30), 15, 120);
var outage = Math.Clamp(options.Int("redis-outage", 10), 1, 60);
var moveEvery = TimeSpan.FromSeconds(2);

// Seconds of the run: warm-up, then each fault after a phase of calm, then a last calm phase.
const int warmUp = 10;
var faults = new[] { ("node killed and restarted", warmUp + phase), ("Redis stopped and started", warmUp + 2 * phase), ("client sockets cut", warmUp + 3 * phase) };
var end = warmUp + 4 * phase;
var timeline = new Timeline(end + 30);

using var service = new Service(nodeCount, options.Text("postgres"));
await service.Start();
var urls = service.HubUrls;
Console.WriteLine($"{nodeCount} nodes: {string.Join(", ", urls)}; {matchCount} matches, a move every {moveEvery.TotalSeconds} s per player, faults at {string.Join(", ", faults.Select(f => $"{f.Item2} s"))}, end at {end} s");

// Each match has its players on two different nodes, so every move crosses nodes.
var players = new List<(FaultPlayer A, FaultPlayer B)>();
var run = Guid.NewGuid().ToString("N")[..6];
for (var m = 0; m < matchCount; m++)
{
    var a = new FaultPlayer($"a{m}", urls, m % nodeCount, timeline);
    var b = new FaultPlayer($"b{m}", urls, (m + 1) % nodeCount, timeline);
    await a.Open($"fault{run}m{m}");
    await b.Open($"fault{run}m{m}");
    players.Add((a, b));
}
Console.WriteLine($"{timeline.Now:0.0} s: matches open");

using var stop = new CancellationTokenSource();
var playing = players.Select(p => Play(p.A, p.B, stop.Token)).ToArray();

var recoveries = new List<string>();
foreach (var (fault, at) in faults)
{
    await Until(at);
    Console.WriteLine($"{timeline.Now:0.0} s: {fault}");
    switch (fault)
    {
        case "node killed and restarted":
            service.KillNode(0);
            await Task.Delay(TimeSpan.FromSeconds(5));
            await service.StartNode(0);
            break;
        case "Redis stopped and started":
            await service.StopRedis();
            await Task.Delay(TimeSpan.FromSeconds(outage));
            await service.StartRedis();
            break;
        default:
            foreach (var (a, _) in players.Where((_, m) => m % 3 == 0)) a.Cut();
            break;
    }
    Console.WriteLine($"{timeline.Now:0.0} s: {fault}: done");
}
await Until(end);
await stop.CancelAsync();
await Task.WhenAll(playing);
// What is still on its way arrives, and a last look fills what no later message showed missing.
await Task.Delay(TimeSpan.FromSeconds(5));
await Task.WhenAll(players.SelectMany(p => new[] { p.A, p.B }).Select(p => p.CatchUp().ContinueWith(_ => { })));

long acknowledged = 0, notInRoom = 0, undelivered = 0, duplicates = 0, roomDuplicates = 0, finished = 0, failed = 0, rejoins = 0;
foreach (var (a, b) in players)
{
    var room = await a.RoomMoves();
    roomDuplicates += room.Count - room.Distinct().Count();
    var kept = room.ToHashSet();
    var mine = new[] { (a, b), (b, a) };
    foreach (var (mover, other) in mine)
    {
        acknowledged += mover.Acknowledged;
        failed += mover.Failed;
        rejoins += mover.Rejoins;
        duplicates += other.Duplicates;
        var sent = kept.Count(k => k.StartsWith(mover.Name + ":", StringComparison.Ordinal));
        notInRoom += Math.Max(0, mover.Acknowledged - sent);
        undelivered += kept.Count(k => k.StartsWith(mover.Name + ":", StringComparison.Ordinal) && !other.Received.Contains(k));
    }
    if (a.Failed + b.Failed == 0) finished++;
}

Console.WriteLine();
Console.WriteLine($"matches finished {finished} of {matchCount}; moves acknowledged {acknowledged}, lost (acknowledged, not in the room) {notInRoom}, " +
    $"not delivered to the opponent {undelivered}, duplicates (received) {duplicates}, duplicates (in the room) {roomDuplicates}, refused {failed}, rejoins {rejoins}");
if (!FaultPlayer.Refusals.IsEmpty) Console.WriteLine("moves refused or sent again, by code: " + string.Join(", ", FaultPlayer.Refusals.Select(r => $"{r.Key} {r.Value}")));
Console.WriteLine("| fault | p99 before ms | p99 during ms | p99 after ms | max during ms | recovery s |");
Console.WriteLine("| --- | --- | --- | --- | --- | --- |");
foreach (var (fault, at) in faults)
{
    var before = timeline.Span(at - phase + 5, at);
    var recovered = timeline.RecoveredAt(at, at + phase, before, phase - 5);
    var healed = recovered < 0 ? at + phase : recovered;
    var during = timeline.Span(at, Math.Max(at + 1, healed));
    var after = timeline.Span(healed, at + phase);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"| {fault} | {before.PercentileMs(0.99):0.00} | {during.PercentileMs(0.99):0.00} | {after.PercentileMs(0.99):0.00} | {during.MaxMs():0} | {(recovered < 0 ? "not within the phase" : (recovered - at).ToString(CultureInfo.InvariantCulture))} |"));
}
await Task.WhenAll(players.SelectMany(p => new[] { p.A, p.B }).Select(p => p.DisposeAsync().AsTask()));
return notInRoom == 0 && duplicates == 0 && roomDuplicates == 0 ? 0 : 1;

async Task Until(int second)
{
    var wait = second - timeline.Now;
    if (wait > 0) await Task.Delay(TimeSpan.FromSeconds(wait));
}

async Task Play(FaultPlayer a, FaultPlayer b, CancellationToken cancel)
{
    // Spread over the interval, and turn about: one player a second after the other.
    try
    {
        await Task.Delay(TimeSpan.FromMilliseconds(Random.Shared.Next((int)moveEvery.TotalMilliseconds)), cancel);
        for (var turn = 1; !cancel.IsCancellationRequested; turn++)
        {
            _ = a.Move(turn);
            await Task.Delay(moveEvery / 2, cancel);
            _ = b.Move(turn);
            await Task.Delay(moveEvery / 2, cancel);
        }
    }
    catch (OperationCanceledException)
    {
    }
}
