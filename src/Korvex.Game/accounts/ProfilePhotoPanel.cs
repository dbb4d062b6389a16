using Korvex.Engine.Core;
using Korvex.Engine.Pictures;
using Korvex.Engine.Routines;
using Korvex.Engine.UI;
using Korvex.Hosted;
using Korvex.Scenes;
using Microsoft.Extensions.Logging;

namespace Korvex.Accounts;

/// <summary>
/// A signed-in player's choice of photo: a picture file (typed as a path, or chosen in the desktop's dialog
/// where there is one) is sent to the accounts service, which keeps a copy of its own as the account's photo.
/// </summary>
public sealed class ProfilePhotoPanel : Component
{
    public const int MaxFileBytes = 5 * 1024 * 1024;
    public const string NotAPicture = "Choose a PNG or JPEG picture of at most 5 MB.";

    // The service's code for a file that is no picture it takes.
    private const int InvalidPhotoCode = 104;

    // ---- set in the scene ----
    public IAuthService auth = null!;
    public LoginManager login = null!;
    public UILoginController? uiLogin;
    public InputField? pathField;
    public IFilePicker? picker;

    public void OnClickBrowse()
    {
        if (picker is { IsAvailable: true })
        {
            StartRoutine(Browse(picker));
        }
    }

    public void OnClickUse() => StartRoutine(Upload((pathField?.Value ?? "").Trim()));

    private IEnumerator<object?> Browse(IFilePicker files)
    {
        var choosing = files.ChoosePicture();
        yield return Wait.Until(() => choosing.IsCompleted);
        if (choosing.IsCompletedSuccessfully && choosing.Result is { } path)
        {
            pathField?.Value = path;
        }
    }

    private IEnumerator<object?> Upload(string path)
    {
        if (auth.CurrentUser is not { } account)
        {
            yield break;
        }
        uiLogin?.SetLocked(true);
        var reading = Task.Run(() => ReadPicture(path));
        yield return Wait.Until(() => reading.IsCompleted);
        if (reading.Result is not { } picture)
        {
            Warn(NotAPicture);
            uiLogin?.SetLocked(false);
            yield break;
        }
        var upload = auth.UploadProfilePhoto(account, picture);
        yield return Wait.Until(() => upload.IsCompleted);
        if (upload.IsCompletedSuccessfully)
        {
            pathField?.Value = "";
            login.ShowAccountPhoto();
            uiLogin?.ChangeActivePanel(MenuPanels.User);
        }
        else
        {
            var refusal = upload.Exception?.GetBaseException() as AuthFailedException;
            Host.Log.LogWarning("The photo was not taken: {Failure}", refusal?.ServiceMessage ?? upload.Exception?.GetBaseException().GetType().Name);
            Warn(refusal?.ErrorCode == InvalidPhotoCode ? NotAPicture : LoginManager.AuthErrorHandler(refusal?.ErrorCode));
        }
        uiLogin?.SetLocked(false);
    }

    private void Warn(string message)
    {
        if (uiLogin is { } menu)
        {
            menu.warningMsg = message;
            menu.ShowWarningPanel(true);
        }
    }

    /// <summary>The file's bytes when it is a PNG or JPEG picture of at most 5 MB that can be shown, else null; the service checks again.</summary>
    private static byte[]? ReadPicture(string path)
    {
        try
        {
            var file = new FileInfo(path);
            if (path.Length == 0 || !file.Exists || file.Length is 0 or > MaxFileBytes)
            {
                return null;
            }
            var bytes = File.ReadAllBytes(path);
            return bytes.Length <= MaxFileBytes && PictureDecoder.TryDecode(bytes, out _, GameData.MaxPhotoSide) is not null ? bytes : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }
}
