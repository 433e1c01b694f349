/*
 * Builds the loading panel in code and wires it to the loader. Build makes a canvas under the
 * owner, fills it with a background, two kerb strips, the titles, a progress bar and a tip box,
 * then stores the parts that change in the loader's fields. Nothing here updates them afterwards,
 * and no state is kept between calls, so a second call would build a second panel.
 */
using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Rendering;
using Chicane.Engine.UI;
using Chicane.Game.UI;

namespace Chicane.Game.App;

/// <summary>The loader's full-screen loading panel and its tips (scene data of the persistent objects).</summary>
public static class LoadingScreen
{
    /// <summary>Above every scene's own canvases.</summary>
    public const int SortOrder = 1000;

    /// <summary>
    /// Build shows the first entry as the opening tip, so the list must hold at least one.
    /// </summary>
    public static readonly IReadOnlyList<string> Tips =
    [
        "Brake before the corner, not in it: the fastest lap carries speed out of the exit.",
        "Stay on the tarmac. The grass drags your car down to a crawl.",
        "Close up behind a rival: DRS raises your top speed while you follow within its zone.",
        "Qualifying sets the grid. One clean lap can put you on pole.",
        "Championship races pay prize money for every finishing position.",
        "Spend your winnings on new tracks and faster cars in the garage.",
        "After a race you can watch an advertisement to double your prize.",
        "The team editor renames every team and driver and picks their liveries.",
        "Hotlap mode times a lone car. Post your best lap to the online board.",
        "Two players can race on one screen, side by side.",
        "Prefer buttons to the joystick? Switch the steering in the race settings.",
        "A season needs at least three tracks on its calendar.",
        "The running order updates live: watch your position as you pass.",
    ];

    /// <summary>
    /// Builds the loading panel under <paramref name="owner"/> and hands its parts to <paramref name="loader"/>.
    /// The panel starts visible: it covers the first load of the run.
    /// </summary>
    public static GameObject Build(GameObject owner, LoadLevels loader)
    {
        // The canvas hangs from the owner's transform, which ties the panel to the owner's object
        // tree. The owner must already belong to a scene, as the "!" checks nothing at run time.
        var canvas = UiFactory.CreateCanvas(owner.Scene!, "LoadingCanvas", SortOrder, owner.Transform);
        var screen = canvas.GameObject.FullPanel("LoadingScreen", UiTheme.Background);

        // A red and white kerb along the top and bottom edges.
        Kerb(screen, "KerbTop", UiFactory.TopCenter);
        Kerb(screen, "KerbBottom", UiFactory.BottomCenter);

        screen.Text("Title", "CHICANE", UiTheme.TitleSize, new Vector2(900, 120), bold: true).At(0, 90);
        screen.Image("TitleStripe", new Vector2(260, 8), UiTheme.Accent, cornerRadius: 4).At(0, 20);
        screen.Text("Loading", "LOADING", UiTheme.CaptionSize, new Vector2(400, 30), bold: true, color: UiTheme.TextMuted).At(0, -30);
        var bar = screen.ProgressBar("ProgressBar", new Vector2(640, 14), UiTheme.Secondary, UiTheme.Accent).At(0, -62);

        var tipBox = screen.Panel("Tip", new Vector2(900, 90)).At(0, -170);
        // The group sits on the tip box, not on the screen, so the alpha handed to the loader
        // concerns the heading and tip text only.
        var group = tipBox.Group();
        tipBox.Text("TipHeading", "TIP", UiTheme.CaptionSize, new Vector2(200, 28), bold: true, color: UiTheme.Highlight).At(0, 30);
        var tip = tipBox.Text("TipText", Tips[0], UiTheme.BodySize, new Vector2(900, 64), color: UiTheme.Text).At(0, -12);

        loader.loadingScreen = screen;
        loader.progressBar = bar;
        loader.tipsText = tip;
        loader.alpha = group;
        // The spread copies the entries into a new collection, leaving the shared list apart from
        // the loader's.
        loader.tips = [.. Tips];
        return screen;
    }

    private static void Kerb(GameObject screen, string name, Vector2 anchor)
    {
        var strip = screen.Panel(name, new Vector2(1280, 14)).Anchored(anchor);
        const int blocks = 32;
        // 1280 / 32 gives blocks 40 wide; the float literal keeps the fraction if the block count
        // stops dividing evenly.
        const float width = 1280f / blocks;
        for (var i = 0; i < blocks; i++)
        {
            var color = i % 2 == 0 ? UiTheme.Accent : new Color32(235, 235, 235);
            // Offsets count from the strip's left edge: block 0 at 0, block 1 at 40, block 31 at
            // 1240.
            strip.Image("Block" + i, new Vector2(width, 14), color).Anchored(new Vector2(0f, 0.5f)).At(i * width, 0);
        }
    }
}
