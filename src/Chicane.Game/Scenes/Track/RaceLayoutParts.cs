using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Rendering;
using Chicane.Engine.UI;
using Chicane.Game.Cars.Art;
using Chicane.Game.Race;
using Chicane.Game.Timing;
using Chicane.Game.Tracks;
using Chicane.Game.UI;

namespace Chicane.Game.Scenes.Track;

public static partial class RaceLayout
{
    /// <summary>The livery tables of the race: body sprites and team colours by livery number (the cars' own art).</summary>
    public sealed record Liveries(Sprite[] Sprites, string[] TeamColors)
    {
        public static Liveries Standard { get; } = new(
            [.. Enumerable.Range(0, Cars.Art.CarArt.LiveryCount).Select(Cars.Art.CarArt.Livery)], [.. Cars.Art.CarArt.TeamColorTexts]);
    }

    // Drawn once for the whole program and never changed afterwards, so every game can share them.
    private static readonly Lazy<Sprite[]> restartPictures = new(DrawRestartPictures);
    private static readonly Lazy<Sprite> ring = new(DrawRing);

    /// <summary>
    /// The pictures on the restart control: two free restarts left, one left, and the advertisement that the next
    /// restart shows.
    /// </summary>
    internal static Sprite[] RestartPictures() => restartPictures.Value;

    private static Sprite[] DrawRestartPictures()
    {
        Sprite Dots(string name, int lit, bool ad)
        {
            var img = new PixelImage(name, 40, 20);
            for (var y = 0; y < 20; y++)
                for (var x = 0; x < 40; x++)
                {
                    Color32 c = default;
                    if (ad)
                    {
                        var border = x < 2 || x > 37 || y < 2 || y > 17;
                        var play = x >= 15 && x <= 27 && Math.Abs(y - 10) * 2 <= 27 - x;
                        c = border ? new Color32(255, 196, 0) : play ? new Color32(255, 196, 0) : new Color32(0, 0, 0, 0);
                    }
                    else
                    {
                        for (var d = 0; d < 2; d++)
                        {
                            var cx = 10 + d * 20;
                            if ((x - cx) * (x - cx) + (y - 10) * (y - 10) <= 49)
                                c = d < lit ? new Color32(70, 220, 110) : new Color32(90, 90, 100);
                        }
                    }
                    img[x, y] = c;
                }
            return new Sprite(img, 40, 20);
        }
        return [Dots("two restarts", 2, false), Dots("one restart", 1, false), Dots("advertisement", 0, true)];
    }

    internal static Sprite RingSprite() => ring.Value;

    private static Sprite DrawRing()
    {
        var img = new PixelImage("start marker", 32, 32);
        for (var y = 0; y < 32; y++)
            for (var x = 0; x < 32; x++)
            {
                var d = MathF.Sqrt((x - 15.5f) * (x - 15.5f) + (y - 15.5f) * (y - 15.5f));
                img[x, y] = d is > 11f and < 15.5f ? Color32.White : new Color32(255, 255, 255, 0);
            }
        return new Sprite(img, 6f, 6f);
    }
}

/// <summary>Lays the rows of a results table out from the top, one under the other, in sibling order.</summary>
public sealed class RowColumn : Component
{
    public float spacing = 27f;

    protected override void LateUpdate()
    {
        var k = 0;
        foreach (var child in Transform.Children)
        {
            if (!child.GameObject.ActiveSelf) continue;
            child.LocalPosition = new Vector2(0f, -k * spacing);
            k++;
        }
    }
}

/// <summary>Shows a HUD box only while the label it frames is shown (the hotlap hides the position label).</summary>
public sealed class FrameFollowsLabel : Component
{
    public GameObject? frame;
    public Label? label;

    protected override void LateUpdate()
    {
        if (frame is null || label is null) return;
        var shown = label.GameObject.ActiveSelf;
        if (frame.ActiveSelf != shown) frame.SetActive(shown);
    }
}

/// <summary>A bar behind the player's own row of the mini leaderboard.</summary>
public sealed class LeaderboardHighlight : Component
{
    public StartingGrid? grid;
    public GameObject? bar;
    public float lineHeight = 30f;

    protected override void LateUpdate()
    {
        if (grid is null || bar is null) return;
        var n = grid.carPosStandings.Count;
        var p = grid.p1Pos;
        var shown = n > 0 && p >= 1 && p <= n;
        if (bar.ActiveSelf != shown) bar.SetActive(shown);
        if (!shown) return;
        var (from, to) = StartingGrid.MiniLeaderboardRows(p, n);
        var rows = to - from + 1;
        var index = p - from;
        bar.Transform.LocalPosition = new Vector2(bar.Transform.LocalPosition.X, (rows - 1) * lineHeight / 2f - index * lineHeight);
    }
}

/// <summary>The heading of the one-player results: the race, then this race's points, then the championship.</summary>
public sealed class StandingsTitle : Component
{
    public StartingGrid? grid;

    protected override void Update()
    {
        if (grid is null || GetComponent<Label>() is not { } label) return;
        label.Text = grid.Career != 0 ? "RACE RESULTS" : grid.continua switch
        {
            1 => "POINTS THIS RACE",
            2 => "CHAMPIONSHIP STANDINGS",
            _ => "RACE RESULTS",
        };
    }
}

/// <summary>The mini map: the track's outline as dots, and a dot per car (the player's larger, in its team colour).</summary>
public sealed class MiniMapView : Component
{
    public CarLapCounter? player;
    public StartingGrid? grid;
    public float size = 190f;

    private MiniMap? map;
    private readonly List<Image> dots = new();
    private readonly List<CarLapCounter> tracked = new();

    internal static MiniMapView Build(GameObject parent, MiniMap map, CarLapCounter player, StartingGrid grid)
    {
        var panel = parent.Panel("Mini map", new Vector2(206, 206), new Color32(10, 12, 18, 150), 12).Anchored(UiFactory.TopLeft).At(16, -140);
        panel.GetComponent<UiRect>()!.Raycast = false;
        var view = panel.AddComponent<MiniMapView>(v => { v.player = player; v.grid = grid; });
        view.map = map;
        var step = Math.Max(1, map.Outline.Count / 90);
        for (var i = 0; i < map.Outline.Count; i += step)
        {
            var dot = panel.Image("Track", new Vector2(5, 5), new Color32(230, 232, 238, 200), cornerRadius: 2.5f);
            dot.GameObject.At(view.ToPanel(map.Outline[i]).X, view.ToPanel(map.Outline[i]).Y);
        }
        return view;
    }

    private Vector2 ToPanel(Vector2 mapPoint) => (mapPoint - new Vector2(0.5f)) * size;

    protected override void LateUpdate()
    {
        if (map is null || grid is null) return;
        var cars = grid.carPosStandings.Count > 0 ? grid.carPosStandings : grid.backupList;
        if (!SameCars(cars)) Rebuild(cars);
        for (var i = 0; i < tracked.Count && i < dots.Count; i++)
        {
            var car = tracked[i];
            if (car.IsDestroyed) continue;
            dots[i].Transform.LocalPosition = ToPanel(map.ToMap(car.Transform.Position));
        }
    }

    // The same cars, whatever their running order (the dots keep their own order). The answer depends only on the
    // list and on the cars tracked, so it is kept for the list as it was last met (in the same order, which it keeps
    // between two sorts of the running order) until the dots are made again.
    private bool SameCars(List<CarLapCounter> cars)
    {
        if (seenKnown && SameSequence(cars, seen)) return seenAnswer;
        var same = cars.Count == tracked.Count;
        if (same)
            foreach (var car in cars)
                if (!tracked.Contains(car))
                {
                    same = false;
                    break;
                }
        seen.Clear();
        seen.AddRange(cars);
        seenAnswer = same;
        seenKnown = true;
        return same;
    }

    private readonly List<CarLapCounter> seen = new();
    private bool seenAnswer;
    private bool seenKnown;

    private static bool SameSequence(List<CarLapCounter> a, List<CarLapCounter> b)
    {
        if (a.Count != b.Count) return false;
        for (var i = 0; i < a.Count; i++)
            if (!ReferenceEquals(a[i], b[i])) return false;
        return true;
    }

    private void Rebuild(List<CarLapCounter> cars)
    {
        seenKnown = false;
        tracked.Clear();
        foreach (var d in dots) Destroy(d.GameObject);
        dots.Clear();
        // The player's dot last, so it is drawn on top.
        foreach (var car in cars)
            if (car != player && !car.IsDestroyed) tracked.Add(car);
        if (player is { IsDestroyed: false } && cars.Contains(player)) tracked.Add(player);
        foreach (var car in tracked)
        {
            var big = car == player;
            var colour = Color32.TryParseHtml(car.teamColor, out var c) ? c : Color32.White;
            dots.Add(GameObject.Image(big ? "Player" : "Car", new Vector2(big ? 12 : 8, big ? 12 : 8), colour, cornerRadius: big ? 6 : 4));
        }
    }
}
