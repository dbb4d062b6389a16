using Korvex.Engine.Core;
using Korvex.Hosted;
using Korvex.Social;

namespace Korvex.Scenes;

/// <summary>Builds the friends panel with the share sheet, the privacy panel and the consent question over it, in either scene.</summary>
internal static class SocialBuild
{
    /// <summary>The link handler, once per run: the first scene makes it and it outlives every scene.</summary>
    public static void EnsureLinkHandler(EngineHost host, IRoomService rooms, InvitationContext invitations)
    {
        if (DeepLinking.Instance.IsLiveIn(host))
        {
            return;
        }
        host.CreateObject("DeepLinking").AddComponent(new DeepLinking
        {
            RoomService = rooms,
            Links = invitations.Links,
            Settings = invitations.Settings,
            Friends = invitations.Friends,
        });
    }

    /// <summary>The panels, created last so that they are drawn over the scene; the consent question over them all.</summary>
    public static FriendPanel Panels(EngineHost host, InvitationContext invitations, IAuthService? auth, bool closesOnEscape)
    {
        var friends = FriendPanel.Create(host, invitations.Friends);
        var share = ShareSheet.Create(host);
        var privacy = PrivacyPanel.Create(host, invitations.Schemes);
        var consent = ConsentDialog.Create(host);
        var permissions = host.CreateObject("PermissionManager").AddComponent(new PermissionManager { Dialog = consent, Privacy = privacy });
        friends.Contacts = invitations.Contacts;
        friends.Auth = auth;
        friends.Share = share;
        friends.Permissions = permissions;
        foreach (var overlay in new Ui.Overlay[] { friends, share, privacy, consent })
        {
            overlay.ClosesOnEscape = closesOnEscape;
        }
        return friends;
    }
}
