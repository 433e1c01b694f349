using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Physics;
using Chicane.Game.Timing;
using Chicane.Game.Tracks;

namespace Chicane.Game.Cars;

/// <summary>
/// Shows a human car's "WRONG WAY" banner once the car has been moving against the lap direction (the way the track
/// runs where it is) for <see cref="Seconds"/>, and hides it as soon as it moves the right way again, stops, or has
/// finished. A turn in a hairpin or a spin does not set it off; driving the course backwards does.
/// </summary>
public sealed class WrongWay : Component
{
    /// <summary>How long a car must move against the lap direction before the banner shows, seconds.</summary>
    public const float Seconds = 3f;

    /// <summary>Speed along the track, against it, that counts as going the wrong way, m/s.</summary>
    public const float AgainstSpeed = 2f;

    public CarLapCounter? car;
    public GameObject? banner;

    private TrackGeometry? track;
    private bool lookedForTrack;
    private Rigidbody2D? body;
    private float against;

    /// <summary>
    /// Whether a car goes the way the track runs where it is: by its velocity along the track when it moves along it
    /// at more than <see cref="StandingSpeed"/>, else by where its nose points.
    /// </summary>
    public static bool GoesTheRightWay(TrackGeometry track, Vector2 position, Vector2 velocity, float rotation)
    {
        var tangent = track.Project(position).Tangent;
        var along = Vector2.Dot(velocity, tangent);
        if (MathF.Abs(along) > StandingSpeed) return along > 0f;
        return Vector2.Dot(Handling.Up(rotation), tangent) > 0f;
    }

    /// <summary>Below this speed along the track a car counts as standing, m/s.</summary>
    public const float StandingSpeed = 0.5f;

    /// <summary>Whether the banner is up.</summary>
    public bool Showing { get; private set; }

    protected override void Start()
    {
        banner?.SetActive(false);
        body = car?.GetComponent<Rigidbody2D>();
    }

    protected override void Update()
    {
        if (!lookedForTrack)
        {
            lookedForTrack = true;
            track = FindObjectOfType<TrackMap>()?.Geometry;
        }
        var wrong = false;
        if (track is not null && body is not null && car is { IsDestroyed: false, finished: false } && car.GameObject.ActiveInHierarchy)
        {
            var along = Vector2.Dot(body.Velocity, track.Project(car.Transform.Position).Tangent);
            against = along < -AgainstSpeed ? against + Time.DeltaTime : 0f;
            wrong = against >= Seconds;
        }
        else against = 0f;
        if (wrong == Showing) return;
        Showing = wrong;
        banner?.SetActive(wrong);
    }
}
