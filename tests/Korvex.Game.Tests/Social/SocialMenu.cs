using Korvex.Engine.Core;
using Korvex.Engine.Host;
using Korvex.Engine.Storage;
using Korvex.Game.Tests.Lobby;
using Korvex.Game.Tests.Menu;
using Korvex.Hosted;
using Korvex.Platform.Ads;
using Korvex.Platform.Links;
using Korvex.Platform.Rooms;
using Korvex.Scenes;
using Korvex.Social;
using Korvex.Testing;

namespace Korvex.Game.Tests.Social;

/// <summary>The real menu scene with friends and invitations on the offline room service, headless.</summary>
internal sealed class SocialMenu
{
    public SocialMenu(IContactsReader? contacts = null, string launchAddress = "", MemorySettingsStore? store = null,
        IUrlSchemeRegistrar? schemes = null)
    {
        Store = store ?? new MemorySettingsStore();
        Game = new HeadlessGame(new EngineServices { Settings = Store, Logging = Log, Facts = Facts });
        var host = Game.Host;
        Rooms = new OfflineRoomService(host);
        Friends = new FriendsList(Store, Log.CreateLogger("friends"));
        var invitations = new InvitationContext(Friends, new LongDynamicLinks(Links), Links, contacts, schemes);
        var context = new GameContext(host, Rooms, new HouseAdNetwork(host, new HouseAdSettings()), new AdUnitIds(), OnlinePlay: false,
            Invitations: invitations);
        if (launchAddress.Length > 0)
        {
            // Before anything listens: the address the program was started with.
            Facts.ReceiveLaunchAddress(launchAddress);
        }
        host.Scenes.Register(new MainMenuSceneBuilder(context));
        host.Scenes.Register(new MatchSceneStandIn());
        host.Scenes.LoadNow(SceneNames.MainMenu);
        Game.Seconds(1);
    }

    public static LinkSettings Links { get; } = new();

    public MemorySettingsStore Store { get; }
    public CapturedLog Log { get; } = new();
    public HeadlessHostFacts Facts { get; } = new();
    public HeadlessGame Game { get; }
    public OfflineRoomService Rooms { get; }
    public FriendsList Friends { get; }

    public FriendPanel Panel => Game.Find<FriendPanel>(FriendPanel.ObjectName);
    public ShareSheet Share => Game.Find<ShareSheet>(ShareSheet.ObjectName);

    /// <summary>Opens the friends panel as its control does, and lets the dialog scale in.</summary>
    public void OpenFriends()
    {
        Panel.Open();
        Game.Seconds(0.5f);
    }

    public bool Shown(string overlayName) => Game.Find<Korvex.Ui.Overlay>(overlayName).IsOpen;

    public void Click(string name)
    {
        Game.Click(name);
        Game.Seconds(0.5f);
    }
}
