using System.Collections.Concurrent;
using System.Globalization;
using Korvex.Board;
using Korvex.SelfPlay;

// Self-play of the device opponent's levels on the game's board: seeded, both colours, bounded, at most six threads.
var options = args.Select((a, i) => (a, i)).Where(p => p.a.StartsWith("--", StringComparison.Ordinal))
    .ToDictionary(p => p.a[2..], p => p.i + 1 < args.Length ? args[p.i + 1] : "");
int Option(string name, int fallback) => options.TryGetValue(name, out var v) ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;

var matches = Option("matches", 1000);
var seed = Option("seed", 15);
var threads = Math.Clamp(Option("threads", 6), 1, 6);
var nodes = Option("nodes", SearchBudget.SelfPlayNodes);
var budget = new SearchBudget(null, nodes);
// Random: keeps to the rules and can win, unlike Easy.
var pairings = new[]
{
    (DeviceLevel.Hard, DeviceLevel.Easy, false), (DeviceLevel.Hard, DeviceLevel.Medium, false), (DeviceLevel.Medium, DeviceLevel.Easy, false),
    (DeviceLevel.Hard, DeviceLevel.Easy, true), (DeviceLevel.Medium, DeviceLevel.Easy, true),
};
var hardTimes = new ConcurrentBag<double>();

Console.WriteLine($"{matches} matches per pairing, seed {seed}, {threads} threads, Hard at {nodes} positions a move");
Console.WriteLine();
Console.WriteLine("| pairing | wins | losses | undecided | win rate |");
Console.WriteLine("|---|---|---|---|---|");
foreach (var (a, b, random) in pairings)
{
    var name = $"{a} vs {new Contender(b, budget, random).Name}";
    var results = new int?[matches];
    Parallel.For(0, matches, new ParallelOptions { MaxDegreeOfParallelism = threads }, () => new List<double>(), (i, _, times) =>
    {
        var contenders = new[] { new Contender(a, budget), new Contender(b, budget, random) };
        // Even matches: the first named moves first; odd: the other one does.
        results[i] = SelfPlayMatch.Play(contenders, first: i % 2, seed: seed * 1_000_003 + i, times);
        return times;
    }, times => times.ForEach(hardTimes.Add));
    var wins = results.Count(r => r == 0);
    var losses = results.Count(r => r == 1);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"| {name} | {wins} | {losses} | {matches - wins - losses} | {100.0 * wins / matches:0.0} % |"));
}
var sorted = hardTimes.OrderBy(t => t).ToArray();
double At(double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
Console.WriteLine();
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"Hard move time over {sorted.Length} moves: p50 {At(0.5):0.0} ms, p99 {At(0.99):0.0} ms, max {(sorted.Length == 0 ? 0 : sorted[^1]):0.0} ms"));
