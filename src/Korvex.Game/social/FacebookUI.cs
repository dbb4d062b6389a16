using Korvex.Engine.Core;
using Korvex.Engine.Pictures;
using Korvex.Engine.UI;

namespace Korvex.Social;

/// <summary>The menu's social widgets; registers with the surviving manager when its scene starts.</summary>
public sealed class FacebookUI : Component
{
    // ---- set in the scene ----
    public Text? nameText;
    public Image? profileImage;
    public Button? inviteButton;

    /// <summary>Share, friends and disconnect: shown while logged in to the network.</summary>
    public IReadOnlyList<SceneObject> actions = [];

    /// <summary>The friends button's caption, which tells how many the last friends query found.</summary>
    public Text? friendsText;

    /// <summary>What the picture shows when nobody is logged in.</summary>
    public Sprite? defaultPicture;

    protected override void OnStarted()
    {
        if (FacebookManager.Instance.IsLiveIn(Host))
        {
            FacebookManager.Instance!.Register(this);
        }
    }
}
