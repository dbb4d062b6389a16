using Korvex.Engine.Pictures;
using Korvex.Engine.Routines;
using Korvex.Engine.UI;
using Korvex.Hosted;
using Microsoft.Extensions.Logging;

namespace Korvex;

// The profile photos: the local player's address and picture, and the downloads that show a photo in a widget.
public sealed partial class GameData
{
    /// <summary>Largest width or height of a photo that is shown.</summary>
    public const int MaxPhotoSide = 4096;

    /// <summary>Progress of the opponent's photo in the match under way.</summary>
    public enum RemoteProfile
    {
        Default,
        Requesting,
        Retrieved,
    }

    // ---- set in the scene ----
    public IPictureDownloader? Pictures;
    public Sprite? defaultProfilePhoto;
    public Sprite? requestingImg;

    /// <summary>The local player's photo address: empty when the account has none, null when signed out.</summary>
    public string? profilePhotoURI;

    /// <summary>The local player's photo as the match screen shows it; null until one has arrived.</summary>
    public Sprite? profilePhoto;

    public bool isRequesting;
    public RemoteProfile remoteProfile;

    /// <summary>
    /// Shows the picture at the address in the widget, the placeholder meanwhile and the default picture when
    /// there is no address. Only a picture of the local player's own becomes <see cref="profilePhoto"/>.
    /// </summary>
    public void RequestProfilePhoto(Image? image, string? uri, bool localPlayer)
    {
        image?.Sprite = requestingImg;
        if (string.IsNullOrEmpty(uri))
        {
            image?.Sprite = defaultProfilePhoto;
            return;
        }
        if (Pictures is null)
        {
            Host.Log.LogWarning("No picture client; the photo stays a placeholder");
            return;
        }
        // On this object, which outlives the scene of the widget.
        StartRoutine(GetProfilePhoto(image, uri, localPlayer));
    }

    /// <summary>A sprite of the whole picture, pivot in the middle, 100 pixels a unit.</summary>
    public static Sprite SpriteFromTexture2D(Picture texture) => Sprite.Whole(texture, 100f);

    private IEnumerator<object?> GetProfilePhoto(Image? image, string uri, bool localPlayer)
    {
        isRequesting = true;
        var download = Pictures!.Get(uri);
        yield return Wait.Until(() => download.IsCompleted);
        var reply = download.IsCompletedSuccessfully ? download.Result : PictureDownload.Failed("the request failed");
        if (reply.Error is { } error)
        {
            Host.Log.LogWarning(": Error: {Error}", error);
        }
        else if (reply.Body is { } body)
        {
            // Off the main thread: a large photo takes a while to decode.
            var decoding = Task.Run(() => PictureDecoder.TryDecode(body, out _, MaxPhotoSide));
            yield return Wait.Until(() => decoding.IsCompleted);
            if (decoding.Result is { } picture)
            {
                Show(image, uri, localPlayer, SpriteFromTexture2D(picture));
            }
            else
            {
                Host.Log.LogInformation("A photo was not a picture that can be shown");
            }
        }
        isRequesting = false;
    }

    private void Show(Image? image, string uri, bool localPlayer, Sprite sprite)
    {
        if (image is { IsAlive: true })
        {
            image.Sprite = sprite;
        }
        // A sign-out or another account meanwhile: the picture is no longer the local player's.
        if (localPlayer && uri == profilePhotoURI)
        {
            profilePhoto = sprite;
        }
        if (!localPlayer && remoteProfile == RemoteProfile.Requesting)
        {
            remoteProfile = RemoteProfile.Retrieved;
        }
    }
}
