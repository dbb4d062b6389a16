using Korvex.Engine.Core;
using Korvex.Hosted;

namespace Korvex.Scenes;

/// <summary>What both scene builders are handed: the engine and the hosted services the scenes talk to.</summary>
/// <param name="Host">the running engine</param>
/// <param name="RoomService">the room service (its offline mode gives the one-player room on the device)</param>
/// <param name="Ads">the ad network</param>
/// <param name="AdUnits">the ad unit identifiers, from the settings</param>
/// <param name="OnlinePlay">whether the room service can reach a server; without it the menu says so plainly</param>
/// <param name="Auth">the accounts service; without it the account forms say accounts are not there</param>
/// <param name="Pictures">the HTTP client of profile photos; without it photos stay placeholders</param>
/// <param name="Files">the desktop's file dialog; without it a photo's path is typed</param>
/// <param name="Invitations">friends, links and contacts; without them the scenes have no friends panel</param>
/// <param name="Providers">the identity providers by name; without one its sign-in button is not there</param>
/// <param name="Social">the social network; without it the menu has no social row</param>
/// <param name="Sharing">what the social row shares and whether the developer's request key is on</param>
/// <param name="Records">the server's balance and match history of the signed-in account; without it the local wallet is all there is</param>
/// <param name="ExportFolder">where a replayed match's moves are saved as text (a folder of the user's data directory); without it they are only copied</param>
/// <param name="Payments">the payment API; without it the buy panel says coins cannot be bought</param>
public sealed record GameContext(EngineHost Host, IRoomService RoomService, IAdNetwork Ads, AdUnitIds AdUnits, bool OnlinePlay,
    IAuthService? Auth = null, IPictureDownloader? Pictures = null, IFilePicker? Files = null, InvitationContext? Invitations = null,
    IReadOnlyDictionary<string, IIdentityProvider>? Providers = null, ISocialNetwork? Social = null, SocialMenuSettings? Sharing = null,
    IAccountRecords? Records = null, string? ExportFolder = null, IPaymentApi? Payments = null)
{
    /// <summary>The match chosen for a replay, handed from the menu to the match scene.</summary>
    public ChosenReplay Replay { get; } = new();
}
