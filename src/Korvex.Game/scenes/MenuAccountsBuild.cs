using System.Numerics;
using Korvex.Accounts;
using Korvex.Engine.Core;
using Korvex.Engine.UI;
using Korvex.Hosted;
using Korvex.Ui;
using static Korvex.Scenes.MainMenuSceneLayout;
using V = Korvex.Scenes.MenuSceneValues;

namespace Korvex.Scenes;

/// <summary>The menu's account parts: the two forms of the flip, the user panel, the photo panel, the lock overlay and their wiring to the sign-in controller.</summary>
internal static class MenuAccountsBuild
{
    /// <summary>One side of the flip; without a sign-in controller its submit says accounts are not there.</summary>
    public static AccountForm AccountForm(EngineHost host, SceneObject panels, UILoginController menu, string name, string title,
        string submit, bool shown, string switchLabel, LoginManager? login, bool withUserName, IReadOnlyDictionary<string, IIdentityProvider>? providers)
    {
        var form = Card(host, name, panels, title, shown);
        var email = Field(host, name + "Email", form.Rows, V.Email);
        var password = Field(host, name + "Password", form.Rows, V.Password, password: true);
        var userName = withUserName ? Field(host, name + "UserName", form.Rows, V.UserName) : null;
        Button(host, name + "Submit", form.Rows, submit, () =>
        {
            if (login is null)
            {
                menu.warningMsg = V.AccountsUnavailable;
                menu.ShowWarningPanel(true);
            }
            else if (withUserName)
            {
                login.OnClickSignUp();
            }
            else
            {
                login.OnClickLogin();
            }
        });
        MenuSocialBuild.ProviderButtons(host, name, form.Rows, login, providers);
        var flip = Button(host, name + "Switch", form.Rows, switchLabel, menu.OnClickSwitchButton, secondary: true);
        Button(host, name + "NoAccount", form.Rows, V.PlayWithoutAccount, () => menu.ChangeActivePanel(MenuPanels.PlayerName));
        if (V.BackTargets.ContainsKey(name))
        {
            BackButton(host, name + "Back", form, menu.GoBack);
        }
        return new AccountForm(form.Panel, email, password, userName, flip.SceneObject);
    }

    /// <summary>The user panel: photo, name and points, then play, the match history, sound, the account's button and quit.</summary>
    /// <param name="besideHistory">Adds a control in the history's row (the way to buy coins), which then takes half of it.</param>
    public static UserPanelParts UserPanel(EngineHost host, SceneObject panels, UILoginController menu, GameData data, LoginManager? login, bool shown,
        ISocialNetwork? social, SocialMenuSettings? sharing, IReadOnlyDictionary<string, IIdentityProvider>? providers, Action openHistory,
        Action<SceneObject>? besideHistory = null)
    {
        var user = Card(host, MenuPanels.User, panels, V.UserTitle, shown, V.UserCardSize);
        var info = WidgetFactory.Row(host, "UserInfo", user.Rows, V.UserInfoSize, V.RowSpacing, StackAlignment.Center);
        // A signed-in player chooses a photo by clicking it.
        var photoButton = WidgetFactory.Button(host, "ProfilePhotoButton", info, new Vector2(V.UserInfoSize.Y), V.SecondaryButtonColor, () =>
        {
            if (login?.user is not null)
            {
                menu.ChangeActivePanel(MenuPanels.Photo);
            }
        });
        var photo = WidgetFactory.Fill(host, "ProfilePhoto", photoButton.SceneObject).AddComponent(new Image { Sprite = data.defaultProfilePhoto });
        var displayName = Label(host, "DisplayNameText", info, "", 28, V.DisplayNameSize);
        displayName.Alignment = TextAlignment.Left;
        data.pointsText = Label(host, "PointsText", info, "", 28, V.PointsTextSize);
        var actions = MenuSocialBuild.SocialRow(host, user.Rows, data, login, social, sharing);
        MenuSocialBuild.GoogleActions(host, panels, menu, actions, login, providers);
        Button(host, "PlayButton", user.Rows, V.Play, () => menu.ChangeActivePanel(MenuPanels.Start));
        // Sharing a row, buying coins and the history keep the card as tall as it was.
        var historyRow = WidgetFactory.Row(host, "HistoryRow", user.Rows, V.ButtonSize, V.RowSpacing, StackAlignment.Center);
        besideHistory?.Invoke(historyRow);
        Button(host, "HistoryButton", historyRow, V.History, openHistory, secondary: true, besideHistory is null ? null : V.HalfButtonSize);
        Button(host, "SoundButton", user.Rows, V.Sound, menu.ShowSoundPanel, secondary: true);
        var account = Button(host, "AccountButton", user.Rows, V.SignInOrUp, () =>
        {
            if (login?.user is not null)
            {
                login.SignOut();
            }
            else
            {
                menu.ChangeActivePanel(MenuPanels.SignUpForm);
            }
        }, secondary: true);
        Button(host, "QuitButton", user.Rows, V.Quit, host.Quit, secondary: true);
        var back = BackButton(host, "UserBack", user, menu.GoBack);
        menu.userPanel = user.Panel;
        return new UserPanelParts(displayName, photo, account, back);
    }

    /// <summary>The signed-in player's choice of photo file.</summary>
    public static ProfilePhotoPanel PhotoPanel(EngineHost host, SceneObject panels, UILoginController menu, LoginManager login, IFilePicker? files)
    {
        var card = Card(host, MenuPanels.Photo, panels, V.PhotoTitle, shown: false);
        var chooser = new ProfilePhotoPanel { auth = login.auth, login = login, uiLogin = menu, picker = files };
        chooser.pathField = Field(host, "PhotoPathField", card.Rows, V.PhotoPath);
        if (files is { IsAvailable: true })
        {
            Button(host, "PhotoBrowse", card.Rows, V.Browse, chooser.OnClickBrowse, secondary: true);
        }
        Button(host, "PhotoUse", card.Rows, V.UsePhoto, chooser.OnClickUse);
        BackButton(host, "PhotoBack", card, menu.GoBack);
        menu.photoPanel = card.Panel;
        return chooser;
    }

    /// <summary>
    /// Over everything while an accounts call runs: a shade that takes every click, what is going on, and the
    /// Cancel of a browser sign-in.
    /// </summary>
    public static void Lock(EngineHost host, UILoginController menu, LoginManager? login)
    {
        var shade = WidgetFactory.Fill(host, MenuPanels.Lock, null);
        WidgetFactory.Panel(shade, V.LockShade);
        var rows = Column(host, "LockRows", shade, StackAlignment.Center, new Padding(0, 0, 0, 0));
        Label(host, "LockText", rows, V.PleaseWait, 32, V.LabelSize).Alignment = TextAlignment.Center;
        var cancel = Button(host, "LockCancel", rows, V.Cancel, () => login?.CancelProviderSignIn(), secondary: true);
        cancel.SceneObject.SetActive(false);
        shade.SetActive(false);
        (menu.uiLockPanel, menu.lockCancelButton) = (shade, cancel.SceneObject);
    }

    /// <summary>The sign-in controller's fields and what the menu does on a sign-in, a sign-out and a failure.</summary>
    public static void Wire(LoginManager login, UILoginController menu, GameData data, PlayerNameInputField nameInput,
        AccountForm signUp, AccountForm logIn, UserPanelParts user, IReadOnlyDictionary<string, IIdentityProvider>? providers)
    {
        (login.userNameInputSignUp, login.psswdInputSignUp, login.displayNameInput) = (signUp.Email, signUp.Password, signUp.UserName);
        (login.userNameInput, login.psswdInput) = (logIn.Email, logIn.Password);
        (login.displayNameText, login.profilePhoto) = (user.DisplayName, user.Photo);
        if (providers is not null)
        {
            login.google = providers.GetValueOrDefault(ProviderNames.Google);
            login.apple = providers.GetValueOrDefault(ProviderNames.Apple);
            login.facebook = providers.GetValueOrDefault(ProviderNames.Facebook);
        }
        login.OnSingUpFail += () => menu.ShowWarningPanel(true);
        login.OnSignInActions += () =>
        {
            login.ShowGoogleActions();
            SetAccountButton(user, signedIn: true);
            menu.ChangeActivePanel(MenuPanels.User);
        };
        login.OnSignOutActions += () =>
        {
            data.playsWithoutAccount = false;
            login.ShowGoogleActions();
            user.Photo.Sprite = data.defaultProfilePhoto;
            user.DisplayName.SetPlain("");
            nameInput.RestoreNickName();
            SetAccountButton(user, signedIn: false);
            menu.ChangeActivePanel(MenuPanels.SignUpForm);
        };
    }

    private static void SetAccountButton(UserPanelParts user, bool signedIn)
    {
        user.Account.SceneObject.GetComponentsInChildren<Text>(includeInactive: true)[0].Value = signedIn ? V.SignOut : V.SignInOrUp;
        // A signed-in player's way out of the menu is Quit; the forms are reached by signing out.
        user.Back.SceneObject.SetActive(!signedIn);
    }
}
