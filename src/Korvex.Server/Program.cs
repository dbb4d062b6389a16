using Korvex.Server.Rooms;

var builder = WebApplication.CreateBuilder(args);
builder.AddRooms();

var app = builder.Build();
app.MapGet("/healthz", () => "ok");
app.MapRooms();
app.Run();

/// <summary>The server's entry point, named so tests can host it.</summary>
public partial class Program;
