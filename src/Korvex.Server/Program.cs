using Korvex.Server.Hosting;

RoomServerApp.Build(args).Run();

/// <summary>The server's entry point, named so tests can host it.</summary>
public partial class Program;
