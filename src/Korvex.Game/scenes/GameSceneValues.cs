using System.Numerics;
using Korvex.Engine.Mathematics;
using Korvex.Engine.UI;
using Korvex.Rules;

namespace Korvex.Scenes;

/// <summary>Every value the match scene is built with: board layout, durations, texts, colours and layout.</summary>
public static class GameSceneValues
{
    // ---- board ----

    /// <summary>Top row first. Digits are numbered tiles, X is blocked, Y is wild (yellow).</summary>
    public static readonly string[] Layout =
    [
        "314Y2513X2",
        "25X1342Y51",
        "413251X423",
        "1Y24135214",
        "531X4231Y5",
        "24531Y4X31",
        "1325241352",
        "X241Y35241",
        "35124X251Y",
        "41Y3521423",
    ];

    public const float Spacing = 0.9f;
    public const float TileSize = 0.82f;
    public const float ChipRadius = 0.32f;
    public const float TileNumberSize = 0.45f;

    /// <summary>The tile numbers grow with the text size up to this, where they still fit the tile.</summary>
    public const float TileNumberLargest = 0.64f;
    public const float CursorWidth = 0.07f;
    public const float CursorShadeWidth = 0.13f;

    /// <summary>The other player's chips are rings this wide, so the two differ by shape as well as colour.</summary>
    public const float RingChipWidth = 0.2f;
    public const float WildMarkSize = 0.34f;
    public const float LatestRingRadius = 0.39f;
    public const float LatestRingWidth = 0.06f;
    public const float WinRingRadius = 0.44f;
    public const float WinRingWidth = 0.11f;

    /// <summary>The board as an online match's room publishes it: the layout and where its tiles stand.</summary>
    public static string BoardText => BoardLayout.Of(Layout, Spacing, TilePosition(0, 0).X, TilePosition(0, 0).Y).ToText();

    public static int Columns => Layout[0].Length;
    public static int Rows => Layout.Length;

    /// <summary>World position of a cell, column 0 at the left, row 0 at the bottom; the board is centred on the origin.</summary>
    public static Vector3 TilePosition(int column, int row) => TilePosition(column, row, Columns, Rows);

    /// <summary>As <see cref="TilePosition(int, int)"/> on a board this many tiles across and down.</summary>
    public static Vector3 TilePosition(int column, int row, int columns, int rows) =>
        new((column - (columns - 1) / 2f) * Spacing, (row - (rows - 1) / 2f) * Spacing, 0);

    /// <summary>The layout character of a cell, column 0 at the left, row 0 at the bottom.</summary>
    public static char Cell(int column, int row) => Cell(Layout, column, row);

    /// <summary>As <see cref="Cell(int, int)"/> in the given rows, top row first.</summary>
    public static char Cell(IReadOnlyList<string> layout, int column, int row) => layout[layout.Count - 1 - row][column];

    public static TileType KindOf(char cell) => cell switch
    {
        'X' => TileType.Blocked,
        'Y' => TileType.Wild,
        _ => TileType.Normal,
    };

    /// <summary>The scanners reach four cells either way along their line, and no further.</summary>
    public static float ScannerHalfLength(bool diagonal) => (diagonal ? MathF.Sqrt(2) : 1f) * Spacing * 4.5f - ChipRadius;

    public const float ScannerHalfWidth = 0.1f;

    // ---- match ----

    public const float TurnDuration = 300f;
    public const float TutorialDelayTime = 0.5f;
    public const string DeviceOpponentName = "Korvex Bot";

    /// <summary>Setting that turns on the developer key commands L and C.</summary>
    public const string DeveloperKeysSetting = "DeveloperKeys";

    // ---- camera ----

    public const float CameraSize = 5.2f;
    public static readonly Vector3 CameraPosition = new(-2.2f, 0, 0);

    // ---- screen texts ----

    public const string TurnCaption = "Turn";
    public const string TimeCaption = "Time";
    public const string LeaveCaption = "Leave";
    public const string ResignCaption = "Resign";
    public const string RematchCaption = "Rematch";
    public const string DrawCaption = "Draw";
    public const string SoundCaption = "Settings";
    public const string WaitingCaption = "Waiting for Opponent";
    public const string CancelCaption = "Cancel";
    public const string TurnsCaption = "Turns";
    public const string MenuCaption = "Main Menu";
    public const string NextCaption = "Next";
    public const string WinCaption = "You Win!";
    public const string LoseCaption = "You Lose!";

    // ---- screen layout (canvas units) ----

    /// <summary>Width of the side column on the canvas.</summary>
    public const float SideWidth = 450f;

    public const float SideSpacing = 24f;
    public static readonly Padding SidePadding = new(0, 38, 0, 45);
    public const float PhotoFrameSize = 64f;
    public const float PhotoSize = 56f;
    public const float PlayerRowSpacing = 18f;
    public static readonly Vector2 PlayerNameSize = new(300, 40);
    public static readonly Vector2 PlayerRowSize = new(PhotoFrameSize + PlayerRowSpacing + PlayerNameSize.X, PhotoFrameSize);
    public static readonly Vector2 ClockCaptionSize = new(160, 30);
    public static readonly Vector2 ClockValueSize = new(160, 50);
    public const float ClockSpacing = 40f;
    public static readonly Vector2 ClockRowSize = new(2 * ClockCaptionSize.X + ClockSpacing, ClockCaptionSize.Y + ClockValueSize.Y);
    public static readonly Vector2 TimerBarSize = new(380, 14);
    public static readonly Vector2 TurnStatusSize = new(410, 40);
    public static readonly Vector2 RoomLabelSize = new(120, 30);
    public static readonly Vector2 RoomFieldSize = new(250, 34);
    public const float RoomRowSpacing = 15f;
    public static readonly Vector2 RoomRowSize = new(RoomLabelSize.X + RoomRowSpacing + RoomFieldSize.X, RoomFieldSize.Y);
    public static readonly Vector2 SideButtonSize = new(170, 50);
    public const float SideButtonSpacing = 30f;
    public static readonly Vector2 SideButtonRowSize = new(2 * SideButtonSize.X + SideButtonSpacing, SideButtonSize.Y);

    public static readonly Vector2 ConnectionCardSize = new(760, 260);
    public static readonly Vector2 ConnectionCardOffset = new(0, -10);
    public const float ConnectionCardSpacing = 8f;
    public static readonly Vector2 WaitingTextSize = new(700, 100);
    public static readonly Vector2 WaitTimerSize = new(200, 40);
    public const float WaitCircleSize = 40f;
    public const float WaitRowSpacing = 12f;
    public static readonly Vector2 WaitRowSize = new(WaitTimerSize.X + 2 * (WaitCircleSize + WaitRowSpacing), WaitTimerSize.Y);
    public static readonly Vector2 CancelSize = new(200, 54);

    public static readonly Vector2 ResultSize = new(400, 80);
    public static readonly Vector2 StatPanelSize = new(400, 390);
    public static readonly Vector2 StatPanelOffset = new(0, -60);
    public static readonly Padding StatPadding = new(0, 22, 0, 40);
    public const float StatSpacing = 14f;
    public static readonly Vector2 StatNameSize = new(200, 36);
    public static readonly Vector2 StatValueSize = new(120, 36);
    public const float StatColumnSpacing = 40f;
    public static readonly Vector2 StatRowSize = new(StatNameSize.X + StatColumnSpacing + StatValueSize.X, StatNameSize.Y);
    public static readonly Vector2 MenuButtonSize = new(220, 54);

    public const string CopyMovesCaption = "Copy moves";
    public const string SaveMovesCaption = "Save moves";
    public const float ReplaySpacing = 12f;
    public static readonly Padding ReplayPadding = new(0, 24, 0, 24);
    public static readonly Vector2 ReplayLineSize = new(410, 34);
    public static readonly Vector2 ReplayStatusSize = new(410, 50);
    public static readonly Vector2 ReplayWideSize = new(370, 50);
    public static readonly Vector2 ReplayStepSize = new(60, 50);
    public static readonly Vector2 ReplayPlaySize = new(110, 50);
    public const float ReplayButtonSpacing = 10f;
    public static readonly Vector2 ReplayStepsSize = new(4 * 60 + 110 + 4 * ReplayButtonSpacing, 50);

    public static readonly Vector2 TutorialPanelSize = new(600, 320);
    public static readonly Padding TutorialPadding = new(0, 18, 0, 23);
    public const float TutorialSpacing = 3f;
    public static readonly Vector2 TutorialTitleSize = new(560, 44);
    public static readonly Vector2 TutorialMessageSize = new(540, 150);
    public static readonly Vector2 NextButtonSize = new(180, 54);

    // ---- colours ----

    public static readonly Color BackgroundColor = Hex("#1b2230");
    public static readonly Color CursorColor = Hex("#ffffff");
    public static readonly Color CursorShadeColor = Hex("#000000");
    public static readonly Color HintAllowed = new(0.3f, 0.9f, 0.4f, 0.35f);
    public static readonly Color HintRefused = new(0.95f, 0.25f, 0.25f, 0.35f);
    public static readonly Color SideColor = Hex("#232b3a");
    public static readonly Color FrameColor = Hex("#000000");
    public static readonly Color TimerBackColor = Hex("#3a4456");
    public static readonly Color TimerFillColor = Hex("#f5c518");
    public static readonly Color ButtonColor = Hex("#3b6fd1");
    public static readonly Color LeaveColor = Hex("#b84040");
    public static readonly Color OverlayColor = new(0, 0, 0, 0.55f);
    public static readonly Color GameOverBackground = new(0.08f, 0.1f, 0.14f, 0f);
    public static readonly Color StatColor = Hex("#2c3648");
    public static readonly Color TutorialPanelColor = Hex("#2c3648");
    public static readonly Color WinColor = Hex("#4be37a");
    public static readonly Color LoseColor = Hex("#e04848");
    public static readonly Color DrawColor = Hex("#e0c048");

    /// <summary>A colour written #rrggbb.</summary>
    internal static Color Hex(string hex) => Color.FromHex(hex) ?? throw new FormatException(hex);
}
