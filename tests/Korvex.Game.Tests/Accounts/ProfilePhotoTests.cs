using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Pictures;
using Korvex.Engine.UI;
using Korvex.Game.Tests.Lobby;
using Korvex.Game.Tests.Menu;
using Korvex.Game.Tests.Scenes;
using Korvex.Hosted;
using Korvex.Scenes;
using Korvex.Testing;
using Microsoft.Extensions.Logging;

namespace Korvex.Game.Tests.Accounts;

/// <summary>Photos shown in a widget: placeholders while they load and when they fail, and the opponent's once a match.</summary>
[Collection(SingleInstances.Name)]
public sealed class ProfilePhotoTests
{
    private readonly AnsweredPictures _pictures = new();
    private readonly CapturedLog _log = new();
    private readonly Sprite _default = Sprite.Whole(DefaultAvatar.Create());
    private readonly Sprite _requesting = Sprite.Whole(DefaultAvatar.Create(16));

    private (HeadlessGame Game, GameData Data, Image Image) Widget()
    {
        var game = new HeadlessGame(new EngineServices { Logging = _log });
        var wallet = game.Host.CreateObject("GameData");
        var data = wallet.AddComponent(new GameData { m_gameObject = wallet, Pictures = _pictures, defaultProfilePhoto = _default, requestingImg = _requesting });
        var image = game.Host.CreateObject("Photo").AddComponent<Image>();
        game.Frame();
        return (game, data, image);
    }

    [Fact]
    public void A_photo_shows_the_placeholder_while_it_loads_then_the_whole_picture_and_no_address_shows_the_default()
    {
        var (game, data, image) = Widget();
        data.profilePhotoURI = "http://127.0.0.1/ann.png?type=large";
        data.RequestProfilePhoto(image, data.profilePhotoURI, localPlayer: true);
        game.Frames(3);
        Assert.Same(_requesting, image.Sprite);
        Assert.True(data.isRequesting);

        _pictures.AnswerAll(30, 20);
        Eventually.Until(() => !data.isRequesting, "the picture decoded", pump: game.Frame);
        Assert.Same(data.profilePhoto, image.Sprite);
        Assert.Equal((30f, 20f, new Vector2(0.5f), 100f), (image.Sprite!.Rect.Width, image.Sprite.Rect.Height, image.Sprite.Pivot, image.Sprite.PixelsPerUnit));

        data.RequestProfilePhoto(image, "", localPlayer: true);
        Assert.Same(_default, image.Sprite);
        Assert.Single(_pictures.Requests);
    }

    public static TheoryData<string, PictureDownload> Failures => new()
    {
        { "network", PictureDownload.Failed("Connection refused (127.0.0.1:9)") },
        { "no picture", new PictureDownload("<html>not found</html>"u8.ToArray(), null) },
        { "too large", new PictureDownload(PhotoFile.Png(GameData.MaxPhotoSide + 1, 1), null) },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_photo_that_fails_leaves_the_placeholder_and_no_picture_of_the_players(string what, PictureDownload reply)
    {
        var (game, data, image) = Widget();
        data.RequestProfilePhoto(image, "http://127.0.0.1:9/ann.png", localPlayer: true);
        _pictures.Requests[0].Reply.SetResult(reply);
        Eventually.Until(() => !data.isRequesting, "the request ended: " + what, pump: game.Frame);

        Assert.Same(_requesting, image.Sprite);
        Assert.Null(data.profilePhoto);
        if (reply.Error is { } error)
        {
            Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Text == ": Error: " + error);
        }
    }

    [Fact]
    public void The_opponents_photo_is_asked_for_once_a_match_and_again_in_the_next_and_never_becomes_the_players()
    {
        const string photo = "http://127.0.0.1/anna.png";
        var match = MatchScene.StartOnline(pictures: _pictures, opponentPhoto: photo);
        _pictures.AnswerAll(8, 8);
        match.Game.Seconds(2);
        var data = GameData.GetInstance()!;
        var remote = match.Manager.RemotePlayerImage!;
        Eventually.Until(() => data.remoteProfile == GameData.RemoteProfile.Retrieved, "the opponent's photo", pump: match.Game.Frame);

        Assert.Equal([photo], _pictures.Requests.Select(r => r.Uri));
        Assert.Equal(8f, remote.Sprite!.Rect.Width);
        Assert.Null(data.profilePhoto);
        Assert.Same(match.Manager.UnknownUserSprite, match.Manager.LocalPlayerImage!.Sprite);

        match.Game.Host.Scenes.Load(SceneNames.Match);
        match.Game.Seconds(1);
        Assert.Equal([photo, photo], _pictures.Requests.Select(r => r.Uri));
    }
}
