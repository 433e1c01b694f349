using System.Numerics;

namespace Chicane.Game.Cars;

/// <summary>
/// The handling values the car objects of every track scene are built with. World units are metres, time is in
/// seconds, the physics step is 0.02 s. The race controller later writes each car's speed limit (from the team's
/// top speed) and the human car's engine strength (20 in the race, 25 in qualifying and after a restart).
/// </summary>
public static class CarTuning
{
    // ---- the body ----

    /// <summary>Mass of every car in kilograms. With the human engine strength of 20 and the stick fully deflected
    /// the push is 400 N: 10 m/s² (14 m/s² in button mode, which always has √2 of throttle), so a car reaches
    /// its top speed of 30–40 m/s in three to four seconds.</summary>
    public const float Mass = 40f;

    /// <summary>Linear drag the body starts with (the track volume holds it at 0 on the asphalt).</summary>
    public const float StartDrag = 0f;

    /// <summary>Angular drag: collisions set a car spinning; this calms it within a second.</summary>
    public const float AngularDrag = 3f;

    /// <summary>Size of a car's own collision box (width, length); a junior race shrinks it to 1.3 × 2.8.</summary>
    public static readonly Vector2 BoxSize = new(1.6f, 3.6f);

    /// <summary>Size the body sprite is drawn at (a little wider than the box: the wheels and wings overhang).</summary>
    public static readonly Vector2 SpriteSize = new(2.0f, 4.2f);

    // ---- the human car ----

    /// <summary>Sideways velocity kept per step is driftFactor × Δt: 0.6 at 50 Hz, so a slide dies out in a few steps
    /// but the car still drifts a little when it turns in hard. Must stay below 1/Δt = 50.</summary>
    public const float PlayerDriftFactor = 30f;

    /// <summary>Engine strength before the race controller writes its own (20 in the race).</summary>
    public const float PlayerSpeedIndex = 20f;

    /// <summary>Speed limit before the race controller writes the team's top speed.</summary>
    public const float PlayerStartMaxSpeed = 35f;

    /// <summary>Keys and game pads: the turning rate of a held steering key at a standstill, degrees per second.</summary>
    public const float KeyTurnRate = 240f;

    /// <summary>The speed at which a held key turns at half of <see cref="KeyTurnRate"/>, m/s: at a top speed of 40 m/s
    /// the tightest line is about 25 m in radius, at 20 m/s under 9 m.</summary>
    public const float KeyTurnHalfSpeed = 25f;

    /// <summary>The share of the full rate a key turns at the moment it is pressed; it rises to all of it over <see cref="KeyTurnRampSeconds"/>.</summary>
    public const float KeyTurnStartShare = 0.35f;

    /// <summary>How long a key must be held to turn at the full rate, seconds.</summary>
    public const float KeyTurnRampSeconds = 0.3f;

    // ---- the AI ----

    /// <summary>The AI's engine force in newtons (it always has full throttle): 12.5 m/s² at the mass above, between
    /// the human car's joystick (10 m/s²) and button (14 m/s²) pushes.</summary>
    public const float AiSpeedIndex = 500f;

    /// <summary>The AI's turning rate factor per second; it steers towards its aim point by Δt × this each step.</summary>
    public const float AiAngularSpeed = 4.5f;

    /// <summary>The AI's sideways-velocity factor (as the human car's).</summary>
    public const float AiDriftFactor = 30f;

    /// <summary>Factor on the look-ahead ray's direction.</summary>
    public const float AiRaycastLenght = 1f;

    /// <summary>Speed limit before the race controller writes the team's top speed.</summary>
    public const float AiStartMaxSpeed = 33f;

    /// <summary>Share of the drawn steering offsets an AI car steers by: at full size (up to 6° ordinary, 8–15° for a
    /// car ahead, 7–15° more one time in nine) they took cars off the asphalt some 130 times a race.</summary>
    public const float AiOffsetScale = 0.5f;

    /// <summary>An AI car does not push while a slower car is this close straight ahead of its nose, in metres.</summary>
    public const float AiFollowDistance = 12f;

    /// <summary>How far to each side of the nose the follow rule also looks, metres (a little more than half a car's width).</summary>
    public const float AiFollowHalfWidth = 1f;

    /// <summary>Side rays of an AI car start this far ahead of and behind its centre, metres (near the ends of its box).</summary>
    public const float AiSideRayAlong = 1.4f;

    /// <summary>How far from its centre line an AI car looks to each side for a car alongside, metres (its own half width and a car's width).</summary>
    public const float AiSideReach = 3.2f;

    /// <summary>How far to the side of a car it passes or is alongside an AI car keeps its lane, centre to centre, metres.</summary>
    public const float AiPassGap = 3.5f;

    /// <summary>The farthest from a trigger's centre that lane may be, metres (the narrowest asphalt is 12.5 m wide).</summary>
    public const float AiMaxAcross = 3.5f;

    /// <summary>How long an AI car keeps that lane after it last saw the car, seconds.</summary>
    public const float AiKeepClearSeconds = 1f;

    /// <summary>For this long after the start an AI car aims at its own side of each trigger, seconds.</summary>
    public const float AiKeepLaneSeconds = 12f;

    /// <summary>After <see cref="AiKeepLaneSeconds"/> the lane closes to the trigger's centre over this long, seconds, so
    /// that the two columns do not all merge at the same moment.</summary>
    public const float AiLaneFadeSeconds = 5f;

    /// <summary>How far to its own side of a trigger's centre an AI car aims after the start, metres.</summary>
    public const float AiLaneOffset = 3f;

    /// <summary>How far an AI car's steering aim slides from its aim point towards the trigger after it as it closes in
    /// (0: it steers at the aim point itself until it reaches the trigger).</summary>
    public const float AiAimSlide = 0.6f;

    /// <summary>The share of a bend's radius (through its triggers) the AI reckons its corner speed on: its line, its
    /// offsets and its late turn-in need room to spare.</summary>
    public const float AiBendRadiusShare = 0.8f;

    /// <summary>The most sideways speed an AI car's tyres take away per second, m/s² (about 6 g): a car taking a bend
    /// harder than v² / r = this slides wide. At top speed (37–40 m/s) that is a bend of 23–27 m radius; the tightest
    /// bends (15–25 m) want 28–35 m/s, so an AI car flat out through them runs onto the grass.</summary>
    public const float AiGrip = 60f;

    /// <summary>The AI's brake, newtons (22.5 m/s² at the mass above), used to slow for a bend ahead or behind a slower car.</summary>
    public const float AiBrakeForce = 900f;

    /// <summary>How far over the speed for a bend ahead an AI car may be before it brakes rather than only lifting, m/s.</summary>
    public const float AiBrakeMargin = 0.5f;

    /// <summary>How far along its trigger ring an AI car looks for bends to slow for, metres (braking from top speed
    /// to the slowest corner takes under 40 m).</summary>
    public const float AiBendLookDistance = 60f;

    /// <summary>The race releases the grid row by row, this many seconds apart (two cars a row), so that the field
    /// strings out instead of arriving at the first bend at once.</summary>
    public const float GridRowRelease = 0.3f;

    /// <summary>Lap triggers are at most this far apart (metres along the centre line): a longer gap of a track's
    /// data is split evenly. An AI car aims at its next trigger, and the shorter the way to it the less a steering
    /// offset takes it off its line.</summary>
    public const float MaxTriggerGap = 23f;

    /// <summary>Where the look-ahead ray starts: just ahead of the car's own box, so that the ray never meets it.</summary>
    public static readonly Vector2 RayStartLocal = new(0f, 2.2f);

    /// <summary>Sideways offset of an AI car's name label (its steering value), metres along world x: the name
    /// starts 2 m clear of the car's side.</summary>
    public const float AiSteering = 3f;

    // ---- DRS and track limits ----

    /// <summary>The DRS detection zone: a box ahead of the car, from 2 m to 22 m in front of its centre, 4 m wide.</summary>
    public static readonly Vector2 DetectorSize = new(4f, 20f);

    /// <summary>
    /// The layer of the DRS detectors. It never meets the track's trigger volumes (the surface, the lap and tutorial
    /// triggers, on the ignore-raycast layer) or other detectors: no script listens to those pairs, and they were
    /// most of the contact search of a race. Only other cars' boxes matter to a detector.
    /// </summary>
    public const int DetectorLayer = 8;

    /// <summary>
    /// The layer of a qualifying ghost's hull: a solid copy of the car's box that meets only the ignore-raycast layer,
    /// so a ghost, which passes through every car, still stops at the stands, walls and fence (and the lap triggers on
    /// that layer, which count only a car's own box, ignore it). Ray casts never see it.
    /// </summary>
    public const int GhostHullLayer = 9;
    public static readonly Vector2 DetectorOffset = new(0f, 12f);

    /// <summary>Drag of a car off the asphalt. A pushing car settles where the push equals the drag: about
    /// 10–14 m/s on the grass, a third of its top speed, so a trip off costs seconds but never strands it.
    /// A coasting human car's drag still rises towards 2.</summary>
    public const float OffTrackDrag = 1f;

    /// <summary>How far each lap trigger reaches into the run-off beyond the track data's span, per side, in metres
    /// (less where another part of the track comes near).</summary>
    public const float TriggerRunoffReach = 12f;

    /// <summary>A trigger's reach stops this far (metres beyond the asphalt's edge) from any other part of the track.</summary>
    public const float TriggerClearance = 6f;

    // ---- the cameras ----

    /// <summary>Half the height of a camera's view in metres: 48 m of track on screen top to bottom.</summary>
    public const float CameraSize = 24f;

    /// <summary>Easing rate of the camera per second (20 when the player steers with buttons).</summary>
    public const float CameraSmoothSpeed = 8f;

    /// <summary>The camera's offset from its car; z is its distance on the screen axis.</summary>
    public static readonly Vector3 CameraOffset = new(0f, 0f, -10f);
}
