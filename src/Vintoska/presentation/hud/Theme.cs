using Vintoska.Platform;

namespace Vintoska.Presentation;

/// <summary>
/// The interface's colours and type sizes: dark wood and parchment panels with a thin gold
/// rim, gold buttons for the main action, muted red for destructive ones. Sizes are canvas
/// units (2400 × 1080); at 1600 × 720 they are drawn at two thirds, so body text stays at 34
/// or more and titles at 52 or more.
/// </summary>
public static class Theme
{
    // Panels
    public static readonly Color Wood = new(58, 38, 24);
    public static readonly Color WoodLight = new(92, 62, 38);
    public static readonly Color WoodDeep = new(40, 26, 17);
    public static readonly Color Parchment = new(236, 220, 180);
    public static readonly Color ParchmentDeep = new(214, 193, 148);
    public static readonly Color Gold = new(222, 172, 64);
    public static readonly Color GoldBright = new(248, 210, 110);
    public static readonly Color GoldDeep = new(160, 110, 34);
    public static readonly Color Shadow = new(12, 6, 2, 120);
    public static readonly Color Backdrop = new(14, 8, 4, 150);

    // Text
    public static readonly Color TextLight = new(246, 234, 204);
    public static readonly Color TextDark = new(58, 36, 20);
    public static readonly Color TextMuted = new(196, 176, 140);
    public static readonly Color TitleGold = new(246, 206, 104);

    /// <summary>The HUD's gold line; the formatter uses the same colour when it tints small amounts.</summary>
    /// <summary>The rate under a balance: a soft green, the colour of growth.</summary>
    public static readonly Color RateText = new(150, 220, 130);
    /// <summary>The keyboard's focus ring: a cold light that stands out on wood, gold and parchment alike.</summary>
    public static readonly Color FocusRing = new(120, 225, 255);
    public static readonly Color HudGoldText = Color.FromFloats(0.9019608f, 0.7960784f, 0.7686275f);

    // Buttons: top and bottom of the face, the rim, the label
    public static readonly Color PrimaryTop = new(250, 206, 98);
    public static readonly Color PrimaryBottom = new(204, 138, 36);
    public static readonly Color PrimaryRim = new(120, 72, 16);
    public static readonly Color PrimaryText = new(58, 32, 8);
    public static readonly Color SecondaryTop = new(138, 96, 60);
    public static readonly Color SecondaryBottom = new(92, 60, 34);
    public static readonly Color SecondaryRim = new(200, 156, 70);
    public static readonly Color DangerTop = new(176, 78, 64);
    public static readonly Color DangerBottom = new(122, 42, 34);
    public static readonly Color DangerRim = new(70, 20, 16);
    public static readonly Color DisabledTop = new(150, 142, 130);
    public static readonly Color DisabledBottom = new(108, 101, 92);
    public static readonly Color DisabledRim = new(70, 66, 60);
    public static readonly Color DisabledText = new(226, 220, 210);

    // Sizes
    public const float SmallText = 34f;
    public const float BodyText = 40f;
    public const float ButtonText = 44f;
    public const float HudText = 44f;
    public const float TitleText = 64f;
    public const float BigTitleText = 76f;
    public const float MinText = 30f;

    public const float PanelRadius = 28f;
    public const float ButtonRadius = 22f;
    public const float RimWidth = 3f;
    public const float ShadowOffsetX = 8f;
    public const float ShadowOffsetY = 12f;

    public const float TitleBarHeight = 120f;
    public const float CloseSize = 96f;

    /// <summary>The strip at the top of the window that holds the balances; windows stand below it.</summary>
    public const float HudBandHeight = 144f;

    /// <summary>The column of HUD buttons at the right edge (the balances end left of it).</summary>
    public const float HudButtonColumn = 246f;
}
