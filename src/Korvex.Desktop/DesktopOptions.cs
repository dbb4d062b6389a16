using Korvex.Hosted;
using Korvex.Scenes;
using Korvex.Platform.Ads;
using Korvex.Platform.Payments;
using Korvex.Platform.Rooms;

namespace Korvex.Desktop;

/// <summary>The program's settings after appsettings.json, KORVEX_ variables and the command line.</summary>
internal sealed class DesktopOptions
{
    /// <summary>Separates the settings, data and state of one player from another's on the same machine.</summary>
    public string Profile { get; set; } = "";

    /// <summary>When set, settings, log, data and runtime files all live under this folder instead of the XDG ones.</summary>
    public string Root { get; set; } = "";

    /// <summary>When set, render <see cref="Frames"/> frames into this PNG file and exit.</summary>
    public string Screenshot { get; set; } = "";

    public int Frames { get; set; } = 1;

    /// <summary>
    /// When above 0: run the window as usual, then (after the input script and a short warm-up) measure this many
    /// seconds, print one line of CPU per frame and share of a core, and exit.
    /// </summary>
    public double Measure { get; set; }

    /// <summary>With <see cref="Screenshot"/> or <see cref="Measure"/>: a file of scripted input played during the frames.</summary>
    public string InputScript { get; set; } = "";

    /// <summary>The scene the program opens on.</summary>
    public string Scene { get; set; } = SceneNames.MainMenu;

    /// <summary>The room server's hub; the default is the loopback server the program can start itself.</summary>
    public RoomClientSettings Rooms { get; set; } = new();

    /// <summary>The accounts service; by default the room server's.</summary>
    public AuthClientOptions Auth { get; set; } = new();

    /// <summary>The payment API; an empty endpoint is the room server's relay.</summary>
    public PaymentApiSettings Payments { get; set; } = new();

    /// <summary>The identity providers; by default the development provider under the accounts server.</summary>
    public IdentityClientOptions Identity { get; set; } = new();

    public SocialClientOptions Social { get; set; } = new();

    public HouseAdSettings Ads { get; set; } = new();

    /// <summary>The invitation host, link domain and URL scheme; by default the loopback server's.</summary>
    public LinkSettings Links { get; set; } = new();

    /// <summary>The vCard file of the player's contacts; empty for contacts.vcf in the user's data directory.</summary>
    public string ContactsFile { get; set; } = "";

    public AdUnitIds AdUnits { get; set; } = new();

    public WindowOptions Window { get; set; } = new();

    public FontOptions Fonts { get; set; } = new();
}
