using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Rendering;
using Chicane.Engine.UI;
using Chicane.Game.Services.Online;
using Chicane.Game.UI;

namespace Chicane.Game.Timing.Board;

/// <summary>Builds the best-lap board panel: a title and one line per track, driven by <see cref="BestLapTimes"/>.</summary>
public static class BestLapBoard
{
    public static readonly Vector2 Size = new(600, 440);
    public const float LineHeight = 42f;

    /// <summary>
    /// The board under <paramref name="parent"/> (a canvas or a panel), centred. It posts when it is switched on:
    /// leave it on to post at once, or pass <paramref name="active"/> false and let a menu button show it.
    /// </summary>
    public static BestLapTimes Build(Transform parent, LeaderboardManager? leaderboardManager = null, string[]? trackNames = null, bool active = true, Action? onClose = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var names = trackNames ?? LeaderboardPanel.TrackNames();
        var panel = parent.GameObject.Panel("BestLapTimes", Size, UiTheme.Panel, 20f);
        var top = Size.Y / 2;
        Line(panel, "Title", "BEST LAPS", 30, UiTheme.Highlight, bold: true).At(0, top - 35);
        var lines = new Label[names.Length];
        for (var i = 0; i < names.Length; i++)
            lines[i] = Line(panel, "Line" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), "", 24, Color32.White, alignment: TextAlignment.MiddleLeft)
                .At(0, top - 85 - i * LineHeight);
        if (onClose is not null)
            panel.FlatButton("Close", "X", new Vector2(44, 44), onClose, fontSize: 24, cornerRadius: 8f).At(Size.X / 2 - 36, top - 36);
        if (!active) panel.SetActive(false);
        return panel.AddComponent<BestLapTimes>(b =>
        {
            b.texts = lines;
            b.trackNames = names;
            b.leaderboardManager = leaderboardManager;
        });
    }

    /// <summary>One line of the board, as wide as the board less its margins.</summary>
    private static Label Line(GameObject panel, string name, string text, float size, Color32 color, bool bold = false,
        TextAlignment alignment = TextAlignment.MiddleCenter) =>
        panel.Text(name, text, size, new Vector2(Size.X - 60, size * 1.5f), bold, color, alignment, wrap: false);
}
