using Korvex.Engine.Core;
using Korvex.Engine.UI;
using Korvex.Hosted;
using Microsoft.Extensions.Logging;

namespace Korvex.Accounts;

/// <summary>The player-name field: sets the room service's nick name and keeps the name under "PlayerName".</summary>
public sealed class PlayerNameInputField : Component
{
    public const string PlayerNamePrefKey = "PlayerName";

    // ---- set in the scene ----
    public IRoomService RoomService = null!;
    public InputField? nameField;

    protected override void OnStarted()
    {
        var stored = Host.Settings.GetString(PlayerNamePrefKey);
        if (nameField is not null && stored.Length > 0)
        {
            nameField.Value = stored;
        }
        if (stored.Length > 0)
        {
            RoomService.NickName = stored;
        }
    }

    /// <summary>The nick name becomes the stored player name again (after a sign-out).</summary>
    public void RestoreNickName() => RoomService.NickName = Host.Settings.GetString(PlayerNamePrefKey);

    /// <summary>Takes the name; an empty one is refused (false) and changes nothing.</summary>
    public bool SetPlayerName(string value)
    {
        value = value.Trim();
        if (value.Length == 0)
        {
            // The player's ordinary slip: the menu tells them; the log only notes it.
            Host.Log.LogInformation("Player Name is null or empty");
            return false;
        }
        RoomService.NickName = value;
        Host.Settings.SetString(PlayerNamePrefKey, value);
        return true;
    }
}
