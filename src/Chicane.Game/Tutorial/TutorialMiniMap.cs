using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Rendering;
using Chicane.Engine.UI;
using Chicane.Game.Timing;
using Chicane.Game.UI;

namespace Chicane.Game.Tutorial;

/// <summary>
/// The tutorial's mini map: the track's outline as dots, a dot for the player's car and, once the AI cars are out,
/// one for each of them (the cars the tutorial orders), each in its team colour.
/// </summary>
public sealed class TutorialMiniMap : Component
{
    public CarLapCounter? player;
    public TutorialManager? tutorial;
    public float size = 190f;

    private Tracks.MiniMap? map;
    private readonly List<(CarLapCounter Car, Image Dot)> dots = new();

    /// <summary>The map panel at the top left of <paramref name="parent"/>, below the order board.</summary>
    public static TutorialMiniMap Build(GameObject parent, Tracks.MiniMap map, CarLapCounter player, TutorialManager tutorial)
    {
        var panel = parent.Panel("Mini map", new Vector2(206, 206), new Color32(10, 12, 18, 150), 12).Anchored(UiFactory.TopLeft).At(16, -140);
        panel.GetComponent<UiRect>()!.Raycast = false;
        var view = panel.AddComponent<TutorialMiniMap>(v => { v.player = player; v.tutorial = tutorial; });
        view.map = map;
        var step = Math.Max(1, map.Outline.Count / 90);
        for (var i = 0; i < map.Outline.Count; i += step)
        {
            var at = view.ToPanel(map.Outline[i]);
            panel.Image("Track", new Vector2(5, 5), new Color32(230, 232, 238, 200), cornerRadius: 2.5f).GameObject.At(at.X, at.Y);
        }
        return view;
    }

    private Vector2 ToPanel(Vector2 mapPoint) => (mapPoint - new Vector2(0.5f)) * size;

    protected override void LateUpdate()
    {
        if (map is null) return;
        var cars = new List<CarLapCounter>();
        if (tutorial is not null) cars.AddRange(tutorial.carPosStandings.Where(c => c is { IsDestroyed: false } && c != player));
        if (player is { IsDestroyed: false }) cars.Add(player); // last, so that its dot is drawn on top
        if (!dots.Select(d => d.Car).SequenceEqual(cars))
        {
            foreach (var (_, dot) in dots) Destroy(dot.GameObject);
            dots.Clear();
            foreach (var car in cars)
            {
                var big = car == player;
                var colour = Color32.TryParseHtml(car.teamColor, out var c) ? c : Color32.White;
                var d = big ? 12f : 8f;
                dots.Add((car, GameObject.Image(big ? "Player" : "Car", new Vector2(d, d), colour, cornerRadius: d / 2f)));
            }
        }
        foreach (var (car, dot) in dots) dot.Transform.LocalPosition = ToPanel(map.ToMap(car.Transform.Position));
    }
}
