using Korvex.LoadTool;

// run (default): the coordinator; worker: holds a share of the matches; relay: the bare relay server;
// flood: the clients of a flood beside the matches.
var mode = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : "run";
var options = LoadOptions.Parse(args.SkipWhile(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray());
return mode switch
{
    "run" => await Coordinator.Run(options),
    "worker" => await Worker.Run(options),
    "relay" => await RelayServer.Run(options),
    "flood" => await FloodWorker.Run(options),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: Korvex.LoadTool [run] [--matches N] [--workers K] [--duration S] [--ramp CONNECTIONS_PER_S] [--target both|room|relay] [--url http://127.0.0.1:PORT/rooms --server-pid PID] [--flood fetch|rejoin|lobbies|rooms|signin [--flood-clients C] [--flood-count N] [--flood-seconds S]]");
    return 2;
}
