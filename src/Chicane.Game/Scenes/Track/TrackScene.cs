using System.Numerics;
using Chicane.Engine.Audio;
using Chicane.Engine.Core;
using Chicane.Engine.Physics;
using Chicane.Engine.Rendering;
using Chicane.Game.Cars;
using Chicane.Game.Cars.Art;
using Chicane.Game.Cars.Effects;
using Chicane.Game.Services.Audio;
using Chicane.Game.State;
using Chicane.Game.Timing;
using Chicane.Game.Tracks;

namespace Chicane.Game.Scenes.Track;

/// <summary>
/// Scenes 2..9: one track with its cars, cameras and race UI. This builder lays out the world (the drawn track,
/// the track-surface volume, the ring of lap triggers, the grid slots, the cars, the cameras and the name labels)
/// and then hands it to <see cref="RaceLayout"/>, which adds the race controller and the race UI.
/// </summary>
public static class TrackScene
{
    public const string RaceCarTag = AICarMovement.RaceCarTag;
    public const int AiCarCount = 19;

    // Drawing order of the world, bottom up.
    private const int CarOrder = 20;

    /// <summary>
    /// Pixels over which a name beside a car fades out as it nears the edge of its view, so a split-screen half never
    /// shows a name cut off at the divider (nor one view a name cut at the window's edge).
    /// </summary>
    public const float NameEdgeFade = 24f;

    public static void Build(Scene scene, int trackNumber) => Build(scene, TrackLibrary.Geometry(trackNumber), trackNumber);

    /// <summary>The scene of any track, ours or one of the player's (track numbers 8 and up).</summary>
    public static void Build(Scene scene, TrackGeometry geometry, int trackNumber)
    {
        var parts = BuildWorld(scene, geometry, trackNumber, withPlayerTwo: true);
        RaceLayout.Build(scene, parts);
    }

    /// <summary>Lays out the world of a track scene and returns what the race half needs.</summary>
    public static TrackSceneParts BuildWorld(Scene scene, TrackGeometry geometry, int trackNumber, bool withPlayerTwo)
    {
        var art = TrackArt.Build(geometry);
        art.AddTo(scene);
        TrackBarriers.Build(scene, art, art.Layers.Count);
        CarEffects.Build(scene, geometry, art);
        KeepDetectorsToCars(scene.Host.Physics);
        KeepGhostHullsToScenery(scene.Host.Physics);
        BuildSurface(scene, geometry);
        var triggers = BuildTriggers(scene, geometry);
        var line = triggers[Math.Clamp(geometry.Data.line, 0, triggers.Count - 1)];
        var resetFirst = triggers[Math.Clamp(geometry.Data.resetFirst, 0, triggers.Count - 1)];
        var slots = BuildGrid(scene, geometry);

        // A world without player 2 (the tutorial) is a one-player scene, whatever mode the menu chose last.
        var p1 = CreatePlayerCar(scene, "Player 1", true, line, resetFirst, slots[0], onePlayerScene: !withPlayerTwo);
        var p2 = CreatePlayerCar(scene, "Player 2", false, line, resetFirst, slots[Math.Min(1, slots.Count - 1)], onePlayerScene: !withPlayerTwo);
        if (!withPlayerTwo) p2.SetActive(false);
        var ai = new List<GameObject>(AiCarCount);
        for (var i = 0; i < AiCarCount; i++)
            ai.Add(CreateAiCar(scene, i, line, resetFirst, slots[Math.Min(i + 2, slots.Count - 1)]));
        scene.CreateObject("Name labels").AddComponent<NameLabelCrowd>();

        var twoPlayers = withPlayerTwo && GameStateAccess.Preferences(scene.Host).GameMode == 1;
        var cam1 = CreateCamera(scene, "Camera P1", p1, twoPlayers ? new RectF(0f, 0f, 0.5f, 1f) : new RectF(0f, 0f, 1f, 1f), 0);
        var cam2 = CreateCamera(scene, "Camera P2", p2, new RectF(0.5f, 0f, 0.5f, 1f), 1);
        cam2.enabled = twoPlayers;

        return new TrackSceneParts
        {
            TrackNumber = trackNumber,
            Track = geometry.Data,
            GridSlots = slots,
            Player1Car = p1,
            Player2Car = p2,
            AiCars = ai,
            Player1Camera = cam1,
            Player2Camera = cam2,
            Geometry = geometry,
            LapTriggers = triggers,
        };
    }

    /// <summary>A car's DRS detector meets only car boxes: never the track's trigger volumes, never another detector.</summary>
    public static void KeepDetectorsToCars(PhysicsWorld physics)
    {
        physics.IgnoreLayerCollision(CarTuning.DetectorLayer, Physics2D.IgnoreRaycastLayer);
        physics.IgnoreLayerCollision(CarTuning.DetectorLayer, CarTuning.DetectorLayer);
    }

    /// <summary>
    /// A qualifying ghost's hull meets only the ignore-raycast layer: the barriers (solid) and the track's trigger
    /// volumes; never a car, a detector or another ghost's hull.
    /// </summary>
    public static void KeepGhostHullsToScenery(PhysicsWorld physics)
    {
        for (var layer = 0; layer < 32; layer++)
            if (layer != Physics2D.IgnoreRaycastLayer) physics.IgnoreLayerCollision(CarTuning.GhostHullLayer, layer);
    }

    /// <summary>
    /// One volume over the whole asphalt, answered from the track's quads (not a physics sensor, which would keep every
    /// car paired with the quads around it); on the ignore-raycast layer, as the track's trigger volumes are.
    /// </summary>
    private static void BuildSurface(Scene scene, TrackGeometry geometry)
    {
        var surface = scene.CreateObject("Track surface");
        surface.Layer = Physics2D.IgnoreRaycastLayer;
        surface.AddComponent<SurfaceVolume>(v => v.Quads = geometry.SurfaceQuads);
        surface.AddComponent<OffTrack>(o => o.offTrackDrag = CarTuning.OffTrackDrag);
        surface.AddComponent<TrackMap>(m => m.Geometry = geometry);
    }

    private static List<TrackLapTrigger> BuildTriggers(Scene scene, TrackGeometry geometry)
    {
        var root = scene.CreateObject("Lap triggers");
        var list = new List<TrackLapTrigger>();
        foreach (var crossing in geometry.Triggers)
        {
            var o = scene.CreateObject("Trigger " + crossing.Index, root.Transform);
            o.Layer = Physics2D.IgnoreRaycastLayer;
            o.Transform.LocalPosition = crossing.Centre;
            o.Transform.LocalRotation = crossing.Rotation;
            var left = Reach(geometry, crossing, -1f);
            var right = Reach(geometry, crossing, 1f);
            o.AddComponent<BoxCollider2D>(b =>
            {
                b.Size = new Vector2(crossing.Span + left + right, MathF.Max(1f, crossing.Thickness));
                b.Offset = new Vector2((right - left) / 2f, 0f);
                b.IsTrigger = true;
                b.ShapeTrigger = true;
            });
            list.Add(o.AddComponent<TrackLapTrigger>());
        }
        for (var i = 0; i < list.Count; i++) list[i].next = list[(i + 1) % list.Count];
        return list;
    }

    /// <summary>
    /// How far a lap trigger reaches beyond its span into the run-off on one side (−1 left, +1 right): up to
    /// <see cref="CarTuning.TriggerRunoffReach"/> metres, so that a car that runs wide (or is pushed off) still
    /// passes its checkpoint instead of losing a lap, but never so far that it comes near another part of the track.
    /// </summary>
    private static float Reach(TrackGeometry geometry, TrackCrossing crossing, float side)
    {
        const float stepLength = 0.5f;
        var clearance = geometry.HalfWidth + CarTuning.TriggerClearance;
        var reach = 0f;
        for (var d = stepLength; d <= CarTuning.TriggerRunoffReach + 1e-3f; d += stepLength)
        {
            var p = crossing.Centre + crossing.Right * (side * (crossing.Span / 2f + d));
            var near = geometry.Project(p);
            var apart = MathF.Min(geometry.Ahead(crossing.Distance, near.Distance), geometry.Ahead(near.Distance, crossing.Distance));
            if (apart > CarTuning.TriggerRunoffReach * 2f + 10f && near.AbsoluteOffset < clearance) break;
            reach = d;
        }
        return reach;
    }

    /// <summary>
    /// The grid slots. A slot's rotation is the driving direction; the race controller turns the cars to the slot's
    /// rotation minus 90, since a car's nose is its local +y.
    /// </summary>
    private static List<Transform> BuildGrid(Scene scene, TrackGeometry geometry)
    {
        var root = scene.CreateObject("Starting grid");
        var slots = new List<Transform>();
        foreach (var slot in geometry.GridSlots)
        {
            var o = scene.CreateObject("Slot " + slot.Index, root.Transform);
            o.Transform.LocalPosition = slot.Position;
            o.Transform.LocalRotation = slot.Heading;
            slots.Add(o.Transform);
        }
        return slots;
    }

    private static GameObject CreateCarBody(Scene scene, string name, Transform slot, int livery)
    {
        var car = scene.CreateObject(name);
        car.Tag = RaceCarTag;
        car.Transform.LocalPosition = slot.Position;
        car.Transform.LocalRotation = slot.Rotation - 90f;
        car.AddComponent<Rigidbody2D>(rb =>
        {
            rb.Mass = CarTuning.Mass;
            rb.LinearDrag = CarTuning.StartDrag;
            rb.AngularDrag = CarTuning.AngularDrag;
        });
        car.AddComponent<BoxCollider2D>(b => b.Size = CarTuning.BoxSize);
        car.AddComponent<CarRecovery>();
        var body = scene.CreateObject("Body", car.Transform);
        body.AddComponent<SpriteRenderer>(s => { s.Sprite = CarArt.Livery(livery); s.SortingOrder = CarOrder; });
        return car;
    }

    private static (AudioSource Engine, AudioSource Crash) AddSounds(GameObject car)
    {
        var sounds = GameSounds.AddCarSounds(car);
        return (sounds.EngineSound, sounds.CrashSound);
    }

    private static GameObject CreateOffTrackIndicator(Scene scene, GameObject car)
    {
        var o = scene.CreateObject("Off-track indicator", car.Transform);
        o.AddComponent<SpriteRenderer>(s => { s.Sprite = CarArt.OffTrackIndicator(); s.SortingOrder = CarOrder + 1; });
        o.SetActive(false);
        return o;
    }

    private static GameObject CreateDetector(Scene scene, GameObject car, Action<Aidrs> init)
    {
        var o = scene.CreateObject("DRS detector", car.Transform);
        o.Layer = CarTuning.DetectorLayer;
        o.AddComponent<BoxCollider2D>(b =>
        {
            b.Size = CarTuning.DetectorSize;
            b.Offset = CarTuning.DetectorOffset;
            b.IsTrigger = true;
            b.ShapeTrigger = true;
        });
        o.AddComponent(init);
        o.SetActive(false);
        return o;
    }

    private static GameObject CreateMarker(Scene scene, GameObject car)
    {
        var o = scene.CreateObject("Team colour", car.Transform);
        o.Transform.LocalPosition = new Vector2(0f, -0.6f);
        o.AddComponent<SpriteRenderer>(s => { s.Sprite = CarArt.TeamMarker(); s.SortingOrder = CarOrder + 2; });
        return o;
    }

    private static GameObject CreatePlayerCar(Scene scene, string name, bool p1, TrackLapTrigger line, TrackLapTrigger resetFirst, Transform slot,
        bool onePlayerScene)
    {
        var car = CreateCarBody(scene, name, slot, p1 ? 0 : 1);
        var (engine, crash) = AddSounds(car);
        car.AddComponent<CarLapCounter>(c =>
        {
            c.AIcar = false;
            c.line = line;
            c.resetFirst = resetFirst;
            c.totalLaps = 3;
        });
        var movement = car.AddComponent<PlayerCarMovement>(m =>
        {
            m.P1 = p1;
            m.onePlayerScene = onePlayerScene;
            m.driftFactor = CarTuning.PlayerDriftFactor;
            m.speedIndex = CarTuning.PlayerSpeedIndex;
            m.MaxSpeed = CarTuning.PlayerStartMaxSpeed;
            m.engineSound = engine;
            m.crashSound = crash;
        });
        CreateOffTrackIndicator(scene, car);          // child 1
        CreateDetector(scene, car, d => d.playerCar = movement); // child 2
        CreateMarker(scene, car);                     // child 3
        var marker = scene.CreateObject("Player marker", car.Transform); // child 4: finds the car in the field
        marker.Transform.LocalPosition = new Vector2(0f, 3.2f);
        marker.AddComponent<SpriteRenderer>(s => { s.Sprite = CarArt.PlayerMarker(); s.SortingOrder = CarOrder + 3; });
        return car;
    }

    private static GameObject CreateAiCar(Scene scene, int number, TrackLapTrigger line, TrackLapTrigger resetFirst, Transform slot)
    {
        var car = CreateCarBody(scene, "AI " + number, slot, number % CarArt.LiveryCount);
        var (engine, crash) = AddSounds(car);
        var counter = car.AddComponent<CarLapCounter>(c =>
        {
            c.AIcar = true;
            c.line = line;
            c.resetFirst = resetFirst;
            c.totalLaps = 3;
            c.carIndex = number;
        });
        var rayStart = scene.CreateObject("Ray start");
        var ai = car.AddComponent<AICarMovement>(a =>
        {
            a.enabled = false;
            a.steering = CarTuning.AiSteering;
            a.raycastLenght = CarTuning.AiRaycastLenght;
            a.speedIndex = CarTuning.AiSpeedIndex;
            a.angularSpeed = CarTuning.AiAngularSpeed;
            a.driftFactor = CarTuning.AiDriftFactor;
            a.MaxSpeed = CarTuning.AiStartMaxSpeed;
            a.engineSound = engine;
            a.crashSound = crash;
            a.RayStart = rayStart.Transform;
        });
        var unused = scene.CreateObject("Spare", car.Transform); // child 1
        unused.SetActive(false);
        CreateOffTrackIndicator(scene, car);                       // child 2
        CreateDetector(scene, car, d => d.AIcar = ai);             // child 3
        CreateMarker(scene, car);                                  // child 4

        var label = scene.CreateObject("Name label", car.Transform); // child 5
        label.AddComponent<TextRenderer>(t =>
        {
            t.FontSize = 1.1f;
            t.Alignment = TextAlignment.MiddleLeft; // the name starts beside the car instead of covering it
            t.RichText = false; // names come from the team editor: no markup
            t.SortingOrder = CarOrder + 10;
            t.Color = new Color32(255, 255, 255, 230);
            t.EdgeFade = NameEdgeFade;
        });
        label.AddComponent<NameFollow>(f => { f.target = car.Transform; f.playerCar = ai; });
        label.AddComponent<DriverNameLabel>(l => l.counter = counter);

        rayStart.Transform.SetParent(car.Transform);               // child 6
        rayStart.Transform.LocalPosition = CarTuning.RayStartLocal;

        // Child 7, switched on for qualifying only: there the car's own box is a trigger (it passes through every
        // car), and this solid copy keeps it out of the stands, walls and fence. It carries no mass.
        var hull = scene.CreateObject("Ghost hull", car.Transform);
        hull.Layer = CarTuning.GhostHullLayer;
        hull.AddComponent<BoxCollider2D>(b => b.Size = CarTuning.BoxSize);
        hull.SetActive(false);
        car.SetActive(false);
        return car;
    }

    private static Camera CreateCamera(Scene scene, string name, GameObject car, RectF viewport, int depth)
    {
        var o = scene.CreateObject(name);
        o.Transform.LocalPosition = car.Transform.LocalPosition;
        var camera = o.AddComponent<Camera>(c =>
        {
            c.OrthographicSize = CarTuning.CameraSize;
            c.Viewport = viewport;
            c.Depth = depth;
            c.BackgroundColor = new Color32(60, 110, 50);
        });
        o.AddComponent<CameraFollow>(f =>
        {
            f.target = car.Transform;
            f.playerCar = car.GetComponent<PlayerCarMovement>();
            f.offset = CarTuning.CameraOffset;
            f.smoothSpeed = CarTuning.CameraSmoothSpeed;
        });
        return camera;
    }
}
