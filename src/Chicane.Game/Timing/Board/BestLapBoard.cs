using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Rendering;
using Chicane.Engine.UI;
using Chicane.Game.Services.Online;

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
        var scene = parent.GameObject.Scene ?? throw new InvalidOperationException("the parent is not in a scene");
        var names = trackNames ?? LeaderboardPanel.TrackNames();
        var panel = scene.CreateObject("BestLapTimes", parent);
        panel.AddComponent<UiRect>(r => r.Size = Size);
        panel.AddComponent<Image>(i =>
        {
            i.Color = Chicane.Game.UI.UiTheme.Panel;
            i.CornerRadius = 20f;
        });
        var top = Size.Y / 2;
        Label(panel.Transform, "Title", "BEST LAPS", new Vector2(0, top - 35), 30, Chicane.Game.UI.UiTheme.Highlight, bold: true);
        var lines = new Label[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            lines[i] = Label(panel.Transform, "Line" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), "", new Vector2(0, top - 85 - i * LineHeight), 24, Color32.White);
            lines[i].Alignment = TextAlignment.MiddleLeft;
        }
        if (onClose is not null)
        {
            var close = scene.CreateObject("Close", panel.Transform);
            close.Transform.LocalPosition = new Vector2(Size.X / 2 - 36, top - 36);
            close.AddComponent<UiRect>(r => r.Size = new Vector2(44, 44));
            close.AddComponent<Image>(i => { i.Color = Chicane.Game.UI.UiTheme.Accent; i.CornerRadius = 8f; });
            Label(close.Transform, "Text", "X", Vector2.Zero, 24, Color32.White, bold: true).GetComponent<UiRect>()!.Size = new Vector2(44, 44);
            close.AddComponent<Button>(b => b.onClick.Add(onClose));
        }
        if (!active) panel.SetActive(false);
        return panel.AddComponent<BestLapTimes>(b =>
        {
            b.texts = lines;
            b.trackNames = names;
            b.leaderboardManager = leaderboardManager;
        });
    }

    private static Label Label(Transform parent, string name, string text, Vector2 at, float size, Color32 color, bool bold = false)
    {
        var o = parent.GameObject.Scene!.CreateObject(name, parent);
        o.Transform.LocalPosition = at;
        o.AddComponent<UiRect>(r =>
        {
            r.Size = new Vector2(Size.X - 60, size * 1.5f);
            r.Raycast = false;
        });
        return o.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = size;
            l.Color = color;
            l.Bold = bold;
            l.Wrap = false;
        });
    }
}
