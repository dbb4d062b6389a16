using Korvex.Engine.Core;
using Korvex.Engine.UI;

namespace Korvex.Social;

/// <summary>The menu's social widgets; registers with the surviving manager when its scene starts.</summary>
public sealed class FacebookUI : Component
{
    // ---- set in the scene ----
    public Text? nameText;
    public Image? profileImage;
    public Button? inviteButton;

    protected override void OnStarted()
    {
        if (FacebookManager.Instance.IsLiveIn(Host))
        {
            FacebookManager.Instance!.Register(this);
        }
    }
}
