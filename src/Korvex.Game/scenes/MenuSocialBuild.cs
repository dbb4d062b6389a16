using System.Numerics;
using Korvex.Accounts;
using Korvex.Engine.Core;
using Korvex.Engine.UI;
using Korvex.Hosted;
using Korvex.Social;
using Korvex.Ui;
using static Korvex.Scenes.MainMenuSceneLayout;
using V = Korvex.Scenes.MenuSceneValues;

namespace Korvex.Scenes;

/// <summary>The menu's identity-provider buttons on the account forms, and the social row of the user panel with its surviving manager.</summary>
internal static class MenuSocialBuild
{
    /// <summary>A row of one button per provider there is; none without a sign-in controller.</summary>
    public static void ProviderButtons(EngineHost host, string form, SceneObject rows, LoginManager? login, IReadOnlyDictionary<string, IIdentityProvider>? providers)
    {
        if (login is null || providers is null || providers.Count == 0)
        {
            return;
        }
        var row = WidgetFactory.Row(host, form + "Providers", rows, V.ButtonSize, V.LevelSpacing, StackAlignment.Center);
        foreach (var (name, caption, start) in new (string, string, Action)[]
        {
            (ProviderNames.Google, V.Google, login.TrySignIn),
            (ProviderNames.Apple, V.Apple, login.AppleSign),
            (ProviderNames.Facebook, V.Facebook, login.OnClickFacebookButton),
        })
        {
            if (!providers.ContainsKey(name))
            {
                continue;
            }
            var button = WidgetFactory.Button(host, form + caption, row, V.LevelButtonSize, V.SecondaryButtonColor, start);
            Label(host, form + caption + "Label", button.SceneObject, caption, 20, V.LevelButtonSize).Color = V.ButtonTextColor;
        }
    }

    /// <summary>
    /// The social row: picture, first name, connect and invite, then the row of what a logged-in network
    /// offers besides (share, friends, disconnect), which it returns. Its buttons go to the manager that lives
    /// for the run, which the copy made here becomes only on the first visit.
    /// </summary>
    public static SceneObject SocialRow(EngineHost host, SceneObject rows, GameData data, LoginManager? login, ISocialNetwork? social, SocialMenuSettings? settings)
    {
        if (social is null)
        {
            return ActionsRow(host, rows);
        }
        login?.OnSignInActions += () => FacebookManager.Instance?.TakeUpKeptLogin();
        login?.OnSignOutActions += () => FacebookManager.Instance?.ForgetLogin();
        host.CreateObject("FacebookManager").AddComponent(new FacebookManager
        {
            Social = social,
            shareUrl = settings?.ShareUrl,
            gameRequestKey = settings?.GameRequestKey ?? false,
        });
        var row = WidgetFactory.Row(host, "SocialRow", rows, V.SocialRowSize, V.LevelSpacing, StackAlignment.Center);
        var picture = WidgetFactory.Item(host, "SocialPicture", row, new Vector2(V.SocialRowSize.Y)).AddComponent(new Image { Sprite = data.defaultProfilePhoto });
        var name = Label(host, "SocialName", row, "", 22, V.SocialNameSize);
        name.Alignment = TextAlignment.Left;
        SmallButton(host, "SocialConnect", row, V.Connect, () => FacebookManager.Instance?.LoginWithReadPermission());
        var invite = SmallButton(host, "SocialInvite", row, V.Invite, () => FacebookManager.Instance?.GameRequest());
        invite.Interactable = false;
        var actions = ActionsRow(host, rows);
        var share = SmallButton(host, "SocialShare", actions, V.Share, () => FacebookManager.Instance?.Share(), V.ShareSize);
        var friends = SmallButton(host, "SocialFriends", actions, FacebookManager.FriendsCaption, () => FacebookManager.Instance?.GetFriends(), V.FriendsSize);
        var disconnect = SmallButton(host, "SocialDisconnect", actions, V.Disconnect, () => FacebookManager.Instance?.Disconnect(), V.DisconnectSize);
        foreach (var action in new[] { share, friends, disconnect })
        {
            action.SceneObject.SetActive(false);
        }
        row.AddComponent(new FacebookUI
        {
            nameText = name, profileImage = picture, inviteButton = invite, defaultPicture = data.defaultProfilePhoto,
            actions = [share.SceneObject, friends.SceneObject, disconnect.SceneObject],
            friendsText = friends.SceneObject.GetComponentsInChildren<Text>(includeInactive: true)[0],
        });
        return actions;
    }

    /// <summary>
    /// The way to Google's sign-out and disconnect, for a player whose Google token is kept: a button in the
    /// actions row that opens a card of the two.
    /// </summary>
    public static void GoogleActions(EngineHost host, SceneObject panels, UILoginController menu, SceneObject actions, LoginManager? login,
        IReadOnlyDictionary<string, IIdentityProvider>? providers)
    {
        if (login is null || providers?.ContainsKey(ProviderNames.Google) != true)
        {
            return;
        }
        var open = SmallButton(host, "GoogleButton", actions, V.Google, () => menu.ChangeActivePanel(MenuPanels.Google), V.GoogleButtonSize);
        RowItems.Show(open.SceneObject, false);
        login.googleActions = open.SceneObject;
        var card = Card(host, MenuPanels.Google, panels, V.Google, shown: false, V.GoogleCardSize);
        Label(host, "GoogleText", card.Rows, V.GoogleText, 22, V.LabelSize);
        Button(host, "GoogleSignOut", card.Rows, V.GoogleSignOut, login.SignOutFromGoogle, secondary: true);
        Button(host, "GoogleDisconnect", card.Rows, V.GoogleDisconnect, login.OnDisconnect, secondary: true);
        BackButton(host, "GoogleBack", card, menu.GoBack);
        login.OnGoogleForgotten += () => menu.ChangeActivePanel(MenuPanels.User);
        menu.googlePanel = card.Panel;
    }

    // Hidden until one of its items shows.
    private static SceneObject ActionsRow(EngineHost host, SceneObject rows)
    {
        var row = WidgetFactory.Row(host, "AccountActions", rows, V.SocialActionsSize, V.LevelSpacing, StackAlignment.Center);
        row.SetActive(false);
        return row;
    }

    private static Button SmallButton(EngineHost host, string name, SceneObject row, string caption, Action onClick, Vector2? size = null)
    {
        var button = WidgetFactory.Button(host, name, row, size ?? V.LevelButtonSize, V.SecondaryButtonColor, onClick);
        Label(host, name + "Label", button.SceneObject, caption, 20, size ?? V.LevelButtonSize).Color = V.ButtonTextColor;
        return button;
    }
}
