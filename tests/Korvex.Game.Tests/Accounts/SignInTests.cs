using System.Net.Http.Json;
using Korvex.Accounts;
using Korvex.Game.Tests.Menu;
using Korvex.Hosted;
using Korvex.Platform.Auth;
using Korvex.Protocol.Auth;
using Korvex.Scenes;
using Korvex.Testing;

namespace Korvex.Game.Tests.Accounts;

/// <summary>The menu's account forms against the real accounts server, as a player uses them.</summary>
[Collection(SingleInstances.Name)]
public sealed class SignInTests(AccountsServer server) : IClassFixture<AccountsServer>, IDisposable
{
    private const string Password = "correct horse battery";
    private readonly TempDirectory _data = new();
    private readonly List<AccountsGame> _games = [];

    private AccountsGame Start(Engine.Storage.MemorySettingsStore? settings = null)
    {
        var game = new AccountsGame(server.Origin, _data.Path, settings);
        _games.Add(game);
        return game;
    }

    // The next start: a new game with the same data directory, once the kept sign-in has been looked at.
    private AccountsGame Restart(AccountsGame previous, bool signedIn)
    {
        var game = Start(previous.Settings);
        if (signedIn)
        {
            game.Until(() => game.ActivePanel == MenuPanels.User, "the kept sign-in taken up");
            game.Game.Seconds(1);
        }
        else
        {
            game.Until(() => game.Log.Entries.Any(e => e.Message.Contains("kept sign-in has ended")), "the kept sign-in refused");
        }
        return game;
    }

    private RefreshTokenFile Kept => new(_data.Path, new Uri(server.Origin));

    private string? KeptToken() => File.Exists(Kept.Path) ? File.ReadAllText(Kept.Path) : null;

    [Fact]
    public void A_new_player_signs_up_is_still_signed_in_at_the_next_start_signs_out_and_logs_in_again()
    {
        var first = Start();
        first.Settings.SetString(PlayerNameInputField.PlayerNamePrefKey, "Ada");
        var email = AccountsServer.NewEmail();

        first.SignUp(email, Password, "Ann <b>");
        Assert.Equal((MenuPanels.User, "Ann <b>", "Ann <b>", ""), (first.ActivePanel, first.DisplayName, first.Rooms.NickName, first.Warning));
        Assert.Equal("", first.Game.Text("singupFormPassword"));
        Assert.Same(first.Game.Find<GameData>("GameData").defaultProfilePhoto, first.Photo);
        Assert.Equal("", GameData.GetInstance()!.profilePhotoURI);
        var token = KeptToken();

        var second = Restart(first, signedIn: true);
        Assert.Equal(("Ann <b>", "Ann <b>"), (second.DisplayName, second.Rooms.NickName));
        Assert.Equal(MenuSceneValues.SignOut, second.Game.Text("AccountButton"));
        Assert.False(second.Game.IsShown("UserBack"));
        second.Click("AccountButton");
        Assert.Equal((MenuPanels.SignUpForm, "", "Ada"), (second.ActivePanel, second.DisplayName, second.Rooms.NickName));
        Assert.Null(GameData.GetInstance()!.profilePhotoURI);
        Eventually.Until(() => KeptToken() is null, "the kept sign-in forgotten");

        var third = Start(first.Settings);
        third.Game.Seconds(2);
        Assert.Equal(MenuPanels.SignUpForm, third.ActivePanel);
        third.LogIn(email, Password);
        Assert.Equal((MenuPanels.User, "Ann <b>"), (third.ActivePanel, third.DisplayName));

        var secrets = new[] { Password, token!, KeptToken()! };
        var lines = _games.SelectMany(g => g.Log.Entries).Select(e => e.Message).ToList();
        Assert.Contains(lines, l => l.Contains("Logged in"));
        Assert.DoesNotContain(lines, l => secrets.Any(l.Contains));
    }

    public static TheoryData<bool, string, string, string, string> RefusedForms => new()
    {
        // sign-up?, e-mail ("known" for an account that exists), password, user name, message
        { true, "", Password, "Ann", "Missing Email" },
        { true, "new", "", "Ann", "Missing Password" },
        { true, "new", Password, "", LoginManager.MissingUsername },
        { true, "not an address", Password, "Ann", "Invalid Email" },
        { true, "new", "short", "Ann", "Weak Password" },
        { true, "known", Password, "Ann", "Email Already In Use" },
        { false, "new", Password, "", "User not found" },
        { false, "known", "wrong password", "", "The password is invalid or the user does not have a password" },
        { false, "", Password, "", "Missing Email" },
        { false, "known", "", "", "Missing Password" },
    };

    [Theory]
    [MemberData(nameof(RefusedForms))]
    public async Task A_refused_form_shows_its_message_in_the_warning_panel_and_stays(
        bool signUp, string email, string password, string userName, string message)
    {
        var known = await Known();
        var game = Start();
        var address = email switch { "known" => known, "new" => AccountsServer.NewEmail(), _ => email };

        if (signUp)
        {
            game.SignUp(address, password, userName);
        }
        else
        {
            game.LogIn(address, password);
        }

        Assert.Equal(message, game.Warning);
        Assert.Equal(signUp ? MenuPanels.SignUpForm : MenuPanels.LoginForm, game.ActivePanel);
        Assert.Null(game.Auth.CurrentUser);
        Assert.False(game.Game.IsShown(MenuPanels.Lock));
    }

    [Fact]
    public async Task The_sixth_wrong_password_in_a_row_shows_auth_failed()
    {
        var known = await Known();
        var game = Start();
        for (var attempt = 1; attempt <= 6; attempt++)
        {
            game.LogIn(known, "wrong password " + attempt);
            Assert.Equal(attempt < 6 ? "The password is invalid or the user does not have a password" : AuthFailedException.GeneralFailure, game.Warning);
            game.CloseWarning();
        }
    }

    [Fact]
    public async Task A_session_the_server_ended_shows_the_forms_at_the_next_start()
    {
        var first = Start();
        first.SignUp(AccountsServer.NewEmail(), Password, "Ann");
        Assert.Equal(MenuPanels.User, first.ActivePanel);
        using var http = server.Server.Client();
        using var ended = await http.PostAsJsonAsync(AuthPaths.SignOut, new RefreshRequest((await Kept.Read())!));
        Assert.True(ended.IsSuccessStatusCode);

        var second = Restart(first, signedIn: false);
        second.Game.Seconds(1);

        Assert.Equal(MenuPanels.SignUpForm, second.ActivePanel);
        Assert.Null(second.Auth.CurrentUser);
        Assert.Null(await Kept.Read());
    }

    [Fact]
    public void A_picture_file_the_player_chooses_becomes_the_photo_here_and_at_the_next_start()
    {
        var first = Start();
        first.SignUp(AccountsServer.NewEmail(), Password, "Ann");
        File.WriteAllText(_data.Combine("notes.png"), "not a picture");
        File.WriteAllBytes(_data.Combine("ann.png"), PhotoFile.Png(40, 20));

        first.Click("ProfilePhotoButton");
        Assert.Equal(MenuPanels.Photo, first.ActivePanel);
        first.Type("PhotoPathField", _data.Combine("notes.png"));
        first.Click("PhotoUse");
        // The file is read off the main thread, in real time.
        first.Until(() => first.Warning != "", "the file refused");
        Assert.Equal(ProfilePhotoPanel.NotAPicture, first.Warning);
        first.CloseWarning();

        first.Type("PhotoPathField", _data.Combine("ann.png"));
        first.Game.Click("PhotoUse");
        var data = GameData.GetInstance()!;
        first.Until(() => data.profilePhoto is not null, "the photo sent and downloaded");
        Assert.Equal((MenuPanels.User, ""), (first.ActivePanel, first.Warning));
        Assert.Same(data.profilePhoto, first.Photo);

        var second = Restart(first, signedIn: true);
        data = GameData.GetInstance()!;
        Assert.StartsWith(server.Origin + AuthPaths.Photos + "/", data.profilePhotoURI);
        Assert.EndsWith(LoginManager.PhotoSuffix, data.profilePhotoURI);
        second.Until(() => data.profilePhoto is not null, "the photo downloaded at the next start");
        Assert.Same(data.profilePhoto, second.Photo);
        Assert.NotSame(data.requestingImg, second.Photo);
        // Kept by the service as a square copy of its own.
        Assert.Equal(second.Photo!.Picture.Width, second.Photo.Picture.Height);
    }

    // An account that exists, made through the service itself.
    private async Task<string> Known()
    {
        var email = AccountsServer.NewEmail();
        using var http = server.Server.Client();
        using var made = await http.PostAsJsonAsync(AuthPaths.SignUp, new SignUpRequest(email, Password));
        Assert.True(made.IsSuccessStatusCode);
        return email;
    }

    public void Dispose()
    {
        _games.ForEach(g => g.Dispose());
        _data.Dispose();
    }
}
