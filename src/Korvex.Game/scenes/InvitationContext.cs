using Korvex.Hosted;
using Korvex.Social;

namespace Korvex.Scenes;

/// <summary>What friends and invitations run with, made once at start and handed to both scenes.</summary>
/// <param name="Friends">the stored friends list</param>
/// <param name="Links">the dynamic-link service</param>
/// <param name="Settings">the deployment's link settings</param>
/// <param name="Contacts">the address book; without it only friends are listed</param>
/// <param name="Schemes">registers the game's link scheme with the desktop; without it the privacy panel offers no such control</param>
public sealed record InvitationContext(FriendsList Friends, IDynamicLinks Links, LinkSettings Settings,
    IContactsReader? Contacts = null, IUrlSchemeRegistrar? Schemes = null);
