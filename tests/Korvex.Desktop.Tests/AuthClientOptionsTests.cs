namespace Korvex.Desktop.Tests;

public sealed class AuthClientOptionsTests
{
    [Theory]
    [InlineData("", "http://127.0.0.1:5480/rooms", "http://127.0.0.1:5480/")]
    [InlineData("", "https://play.example.org:8443/rooms?x=1", "https://play.example.org:8443/")]
    [InlineData("https://accounts.example.org/ignored/path", "http://127.0.0.1:5480/rooms", "https://accounts.example.org/")]
    public void The_accounts_calls_go_to_the_room_servers_origin_unless_a_server_of_their_own_is_set(string setting, string rooms, string origin) =>
        Assert.Equal(new Uri(origin), new AuthClientOptions { ServerUrl = setting }.Origin(rooms));
}
