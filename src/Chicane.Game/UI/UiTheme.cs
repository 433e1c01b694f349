using Chicane.Engine.Rendering;

namespace Chicane.Game.UI;

/// <summary>
/// The look shared by every menu and panel: colours, type sizes and control sizes on the 1280×720 canvas.
/// Screens take their values from here so that the menus read as one game.
/// </summary>
public static class UiTheme
{
    /// <summary>The dark asphalt behind the menus.</summary>
    public static readonly Color32 Background = new(18, 20, 26);
    /// <summary>Panels laid over the background.</summary>
    public static readonly Color32 Panel = new(32, 36, 46, 240);
    /// <summary>A panel one step lighter (cards, rows).</summary>
    public static readonly Color32 PanelLight = new(48, 54, 68, 245);
    /// <summary>The racing red of primary buttons and highlights.</summary>
    public static readonly Color32 Accent = new(226, 38, 44);
    /// <summary>The kerb yellow of secondary highlights.</summary>
    public static readonly Color32 Highlight = new(255, 196, 0);
    /// <summary>Secondary buttons.</summary>
    public static readonly Color32 Secondary = new(62, 70, 88);
    /// <summary>Text on dark backgrounds.</summary>
    public static readonly Color32 Text = new(240, 242, 246);
    /// <summary>Quieter text: hints, captions.</summary>
    public static readonly Color32 TextMuted = new(160, 168, 184);
    /// <summary>Warnings the player must read (an unreadable save file).</summary>
    public static readonly Color32 Warning = new(255, 170, 60);
    /// <summary>The dimming layer behind a modal panel.</summary>
    public static readonly Color32 Scrim = new(0, 0, 0, 170);
    /// <summary>The faint band behind each row of a table on a panel.</summary>
    public static readonly Color32 Row = new(255, 255, 255, 18);
    /// <summary>The light background of a text field.</summary>
    public static readonly Color32 Field = new(245, 245, 245);

    public const float TitleSize = 96f;
    public const float HeadingSize = 44f;
    public const float BodySize = 26f;
    public const float CaptionSize = 20f;
    public const float ButtonTextSize = 28f;

    public const float ButtonWidth = 320f;
    public const float ButtonHeight = 64f;
    public const float CornerRadius = 10f;
}

/// <summary>How a button looks.</summary>
public enum ButtonStyle
{
    /// <summary>The main action of a screen, in racing red.</summary>
    Primary,
    /// <summary>Other actions.</summary>
    Secondary,
    /// <summary>Back and close: quiet.</summary>
    Quiet,
}
