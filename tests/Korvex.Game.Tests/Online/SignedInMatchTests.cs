using Korvex.Engine.UI;
using Korvex.Game.Tests.Menu;
using Korvex.Scenes;
using Korvex.Testing;
using Korvex.Game.Tests.Accounts;
using static Korvex.Game.Tests.Online.OnlineMatch;

namespace Korvex.Game.Tests.Online;

/// <summary>Signed-in players online: each sees the other's display name and photo, not the name typed for playing without an account.</summary>
[Collection(SingleInstances.Name)]
public sealed class SignedInMatchTests : IAsyncLifetime
{
    private SignedInClients _players = null!;

    public async Task InitializeAsync() => _players = await SignedInClients.Start();

    public async Task DisposeAsync() => await _players.DisposeAsync();

    private GameClient SignedIn(string nickName, string displayName)
    {
        var (client, _) = _players.SignUp(nickName, displayName);
        var photo = _players.DataPath(nickName + ".png");
        File.WriteAllBytes(photo, PhotoFile.Png(24, 24));
        client.Run(() =>
        {
            client.Game.Find<InputField>("PhotoPathField").Value = photo;
            client.Game.Find<Button>("PhotoUse").Click();
        });
        GameClient.Until(() => client.Run(() => GameData.GetInstance()!.profilePhoto is not null), displayName + "'s photo", client);
        client.Run(() => client.Game.Find<Korvex.Accounts.UILoginController>("MenuController").ChangeActivePanel(MenuPanels.StartGame));
        return client;
    }

    [Fact]
    public void Two_signed_in_players_see_each_others_display_names_and_photos()
    {
        var ana = SignedIn("ana", "Ana Lee");
        var ben = SignedIn("ben", "Ben <i>Ode</i>");

        Meet(ana, ben, free: true);

        GameClient.Until(() => RemotePhoto(ana) is not null && RemotePhoto(ben) is not null, "both opponents' photos", ana, ben);
        Assert.Equal(("Ben <i>Ode</i>", "Ana Lee"), (ben.Run(() => ana.Manager.RemotePlayerText!.Value), ana.Run(() => ben.Manager.RemotePlayerText!.Value)));
        Assert.Equal("Ana Lee", ana.Run(() => ana.Manager.LocalPlayerText!.Value));
        Assert.Equal(24, RemotePhoto(ben)!.Width);
        Assert.Same(ana.Run(() => GameData.GetInstance()!.profilePhoto), ana.Run(() => ana.Manager.LocalPlayerImage!.Sprite));
    }

    // The picture the opponent's photo widget shows once it is no longer a stored one.
    private static Engine.Pictures.Picture? RemotePhoto(GameClient client) => client.Run(() =>
    {
        var sprite = client.Manager.RemotePlayerImage!.Sprite;
        return sprite is not null && sprite != client.Manager.UnknownUserSprite && sprite != GameData.GetInstance()!.requestingImg ? sprite.Picture : null;
    });
}
