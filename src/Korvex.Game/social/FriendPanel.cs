using Korvex.Engine.Core;
using Korvex.Engine.Routines;
using Korvex.Engine.UI;
using Korvex.Hosted;
using Korvex.Ui;
using Microsoft.Extensions.Logging;
using V = Korvex.Scenes.SocialPanelValues;

namespace Korvex.Social;

/// <summary>
/// The friends panel: the stored friends, then the address book's contacts once the player allowed reading
/// it, a page at a time; invitations to the player's room from a contact row or the invite button, and the
/// player's own friend link. Every name is drawn as written, never as markup.
/// </summary>
public sealed class FriendPanel : Overlay
{
    public const string ObjectName = "FriendsPanel";

    // ---- set in the scene ----
    public FriendsList Friends = null!;
    public IContactsReader? Contacts;
    public IAuthService? Auth;
    public ShareSheet? Share;
    public PermissionManager? Permissions;
    public Text? statusText;
    public Text? pageText;
    public List<FriendRow> Rows = [];

    private readonly List<(string Name, Friend? Friend, string Number, string Index)> _entries = [];
    private IReadOnlyList<Contact>? _contacts;
    private bool _loading;
    private bool _contactsFailed;
    private int _page;

    /// <summary>The names listed, friends first, in the order shown across all pages.</summary>
    public IEnumerable<string> ListedNames => _entries.Select(e => e.Name);

    public static FriendPanel Create(EngineHost host, FriendsList friends)
    {
        var (root, rows, foot) = Frame(host, ObjectName, V.FriendsTitle, V.FriendsSize);
        var panel = new FriendPanel { Friends = friends };
        panel.statusText = Line(host, "FriendsStatus", rows, V.StatusSize, 18);
        for (var i = 0; i < V.RowsPerPage; i++)
        {
            var row = WidgetFactory.Row(host, "FriendRow" + i, rows, V.RowSize, V.Spacing, StackAlignment.Center);
            var name = Line(host, "FriendName" + i, row, V.RowNameSize, 20, TextAlignment.Left);
            var index = i;
            var action = CaptionedButton(host, "FriendAction" + i, row, V.Invite, () => panel.OnRowClicked(index), V.SmallButtonSize, secondary: true);
            var item = new ContactItem();
            panel.Rows.Add(new FriendRow(row, name, action, action.SceneObject.GetComponentsInChildren<Text>(includeInactive: true)[0], item));
        }
        var pages = WidgetFactory.Row(host, "FriendPages", rows, V.RowSize, V.Spacing, StackAlignment.Center);
        CaptionedButton(host, "FriendsPrevious", pages, V.PreviousPage, () => panel.Turn(-1), V.PageButtonSize, secondary: true);
        panel.pageText = Line(host, "FriendsPage", pages, V.SmallButtonSize, 18);
        CaptionedButton(host, "FriendsNext", pages, V.NextPage, () => panel.Turn(1), V.PageButtonSize, secondary: true);
        var actions = WidgetFactory.Row(host, "FriendActions", foot, V.ActionRowSize, V.Spacing, StackAlignment.Center);
        CaptionedButton(host, "InviteToRoom", actions, V.InviteToRoom, panel.OnClickInviteToRoom, V.ActionButtonSize);
        CaptionedButton(host, "ShareFriendLink", actions, V.ShareFriendLink, panel.OnClickShareFriendLink, V.ActionButtonSize, secondary: true);
        var more = WidgetFactory.Row(host, "FriendMore", foot, V.ActionRowSize, V.Spacing, StackAlignment.Center);
        CaptionedButton(host, "PrivacyButton", more, V.Privacy, () => panel.Permissions?.ShowSettings(), V.SmallButtonSize, secondary: true);
        CaptionedButton(host, "FriendsClose", more, V.Close, panel.Close, V.SmallButtonSize, secondary: true);
        return root.AddComponent(panel);
    }

    protected override void OnCreated() => Friends.Changed += ShowFriends;

    protected override void OnDestroyed() => Friends.Changed -= ShowFriends;

    /// <summary>Opens the panel: friends at once, contacts after the player's consent.</summary>
    public void Open()
    {
        ShowFriends();
        Show();
        if (Permissions is { } permissions)
        {
            permissions.RequestPermissons(LoadContacts);
        }
    }

    /// <summary>Lists the stored friends and the contacts read so far, from the first page.</summary>
    public void ShowFriends()
    {
        _entries.Clear();
        foreach (var friend in Friends.Friends)
        {
            _entries.Add((friend.Nick, friend, "", ""));
        }
        foreach (var contact in _contacts ?? [])
        {
            // A contact without a name or a first number cannot be invited.
            if (contact.Numbers is not [{ Length: > 0 } number, ..] || contact.Name.Length == 0)
            {
                continue;
            }
            _entries.Add((contact.Name, null, number, contact.Id));
        }
        _page = Math.Clamp(_page, 0, LastPage);
        ShowPage();
        ShowStatus();
    }

    /// <summary>The invitation of a contact row: the room invitation shared, when the player is in a room.</summary>
    public void OnInviteButtonClicked(string rowIndex)
    {
        // Whose row it was is logged by its identifier, never by the phone number.
        Host.Log.LogInformation("Invite clicked for contact row {Row}", rowIndex);
        OnClickInviteToRoom();
    }

    public void OnClickInviteToRoom()
    {
        var link = DeepLinking.Instance?.GenerateFriendInvitationLink() ?? "";
        if (link.Length == 0)
        {
            statusText?.SetPlain(V.NotInRoom);
            return;
        }
        SendAsIntent(link);
    }

    public void OnClickShareFriendLink()
    {
        var link = DeepLinking.Instance?.GenerateFriendLink(Auth?.CurrentUser) ?? "";
        if (link.Length == 0)
        {
            statusText?.SetPlain(V.SignInForFriendLink);
            return;
        }
        SendAsIntent(link);
    }

    /// <summary>Opens the share sheet with an invitation.</summary>
    public void SendAsIntent(string invitation) => Share?.SendAsIntent(invitation);

    /// <summary>The address book could not be read: the log says why, the panel that it failed.</summary>
    public void OnContactsFailed(string reason)
    {
        Host.Log.LogError("Contacts load failed {Reason}", reason);
        _contactsFailed = true;
        ShowStatus();
    }

    private int LastPage => Math.Max(0, (_entries.Count - 1) / V.RowsPerPage);

    private void LoadContacts()
    {
        if (Permissions is not { ContactsPermissionGranted: true } || Contacts is null || _contacts is not null || _loading)
        {
            ShowStatus();
            return;
        }
        StartRoutine(Loading(Contacts));
    }

    private IEnumerator<object?> Loading(IContactsReader reader)
    {
        _loading = true;
        _contactsFailed = false;
        statusText?.SetPlain(V.ContactsLoading);
        var reading = reader.LoadAsync();
        yield return Wait.Until(() => reading.IsCompleted);
        _loading = false;
        if (!reading.IsCompletedSuccessfully)
        {
            var failure = reading.Exception?.GetBaseException();
            OnContactsFailed(failure is ContactsLoadException ? failure.Message : failure?.GetType().Name ?? "cancelled");
            yield break;
        }
        _contacts = reading.Result;
        Host.Log.LogInformation("Contacts read: {Count}", _contacts.Count);
        ShowFriends();
    }

    private void ShowStatus()
    {
        if (_loading)
        {
            return;
        }
        var status = _entries.Count == 0 ? V.NoFriends : "";
        if (Permissions is { ContactsAnswer: ConsentAnswer.Denied })
        {
            status = V.ContactsDenied;
        }
        else if (_contactsFailed)
        {
            status = V.ContactsFailed;
        }
        statusText?.SetPlain(status);
    }

    private void Turn(int by)
    {
        _page = Math.Clamp(_page + by, 0, LastPage);
        ShowPage();
    }

    private void ShowPage()
    {
        for (var i = 0; i < Rows.Count; i++)
        {
            var row = Rows[i];
            var at = _page * V.RowsPerPage + i;
            row.Root.SetActive(at < _entries.Count);
            if (at >= _entries.Count)
            {
                continue;
            }
            var (name, friend, number, index) = _entries[at];
            row.Name.SetPlain(name);
            row.ActionCaption.SetPlain(friend is null ? V.Invite : V.Remove);
            (row.Item.Name, row.Item.Number, row.Item.Index) = friend is null ? (name, number, index) : ("", "", "");
        }
        pageText?.SetPlain($"{_page + 1}/{LastPage + 1}");
    }

    private void OnRowClicked(int slot)
    {
        var at = _page * V.RowsPerPage + slot;
        if (at >= _entries.Count)
        {
            return;
        }
        var (_, friend, _, index) = _entries[at];
        if (friend is { } stored)
        {
            Friends.DeleteFriend(stored.Id);
        }
        else
        {
            OnInviteButtonClicked(index);
        }
    }
}
