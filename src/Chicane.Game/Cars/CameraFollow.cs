using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Physics;
using Chicane.Engine.Rendering;
using Chicane.Game.State;

namespace Chicane.Game.Cars;

/// <summary>
/// Eases a camera after a human car, shifted a little against the stick in joystick mode, and looks ahead: the view
/// runs ahead of the car along its velocity and widens with its speed, so that at any speed and in any direction the
/// screen shows at least <see cref="aheadSeconds"/> of travel in front of the car. The look-ahead and the zoom are
/// eased and their rates of change capped, so the view never jumps when the car turns, spins or is hit.
/// </summary>
public sealed class CameraFollow : Component
{
    public Transform? target;
    public float smoothSpeed;
    public Vector3 offset;
    public float mav = 1f;
    public PlayerCarMovement? playerCar;

    /// <summary>Seconds of travel that must be on screen ahead of the car, whatever its speed and heading.</summary>
    public float aheadSeconds = 1.5f;

    /// <summary>How far ahead of the car the view's centre runs, in seconds of its velocity.</summary>
    public float leadTime = 0.65f;

    /// <summary>
    /// The farthest the car sits from the view's centre, as a share of the view's half extent that way: at 0.7 the
    /// car keeps 15 % of the screen behind it.
    /// </summary>
    public float maxLeadShare = 0.7f;

    /// <summary>Easing rates per second of the look-ahead and of the zoom.</summary>
    public float lookEase = 2.5f;
    public float zoomEase = 1.5f;

    /// <summary>The most the look-ahead point moves against the car, metres per second, and the zoom, metres of half-height per second.</summary>
    public float maxLookRate = 40f;
    public float maxZoomRate = 10f;

    /// <summary>The zoom is worked out for a little more than <see cref="aheadSeconds"/>, so that easing never leaves it short.</summary>
    public const float ZoomMargin = 1.05f;

    private Camera? view;
    private Rigidbody2D? body;
    private float baseSize;
    private Vector2 lastTargetPosition;
    private bool hasLast;

    /// <summary>Where the view's centre is held ahead of the car now (eased), metres; zero on an object without a camera.</summary>
    public Vector2 LookAhead { get; private set; }

    protected override void Awake()
    {
        if (GameStateAccess.Preferences(Host).JoystickDX == 5)
        {
            mav = 0f;
            smoothSpeed = 20f;
        }
    }

    protected override void Start()
    {
        view = GetComponent<Camera>();
        baseSize = view?.OrthographicSize ?? 0f;
    }

    protected override void FixedUpdate()
    {
        if (target is null) return;
        var dt = Time.DeltaTime;
        var p = target.Position;
        var c = Transform.Position;
        var velocity = TargetVelocity(p, dt);
        var t = Math.Clamp(smoothSpeed * dt, 0f, 1f);

        if (view is not null)
        {
            Zoom(velocity.Length(), dt);
            var look = Lead(velocity);
            // The easing below trails a car at a steady velocity by v·Δt·(1 − t)/t; the look-ahead makes that up, so
            // the car sits where the look-ahead puts it rather than further forward.
            if (t > 0f && t < 1f) look += velocity * (dt * (1f - t) / t);
            LookAhead = Approach(LookAhead, look, lookEase * dt, maxLookRate * dt);
        }

        var movement = playerCar?.movement ?? Vector2.Zero;
        var m = new Vector2(movement.Y, movement.X);
        var desired = new Vector2(offset.X, offset.Y) + p - m * mav / 10f + LookAhead;
        Transform.Position = c + (desired - c) * t;
    }

    /// <summary>The car's velocity: its body's, or (a car without one) its movement since the last step.</summary>
    private Vector2 TargetVelocity(Vector2 p, float dt)
    {
        body ??= target!.GameObject.GetComponent<Rigidbody2D>();
        var v = Vector2.Zero;
        if (body is not null) v = body.Velocity;
        else if (hasLast && dt > 0f) v = (p - lastTargetPosition) / dt;
        lastTargetPosition = p;
        hasLast = true;
        return v;
    }

    /// <summary>Half the view's width over its height (the split screen's halves are narrower than high).</summary>
    private float Aspect
    {
        get
        {
            if (view is null) return 1f;
            var px = view.PixelRect(view.Screen);
            return px.Height > 0f ? px.Width / px.Height : 1f;
        }
    }

    /// <summary>
    /// Widens the view with speed: the short side of the view, plus the look-ahead at its farthest, must hold the
    /// seconds of travel asked for. Never narrower than the scene's own size.
    /// </summary>
    private void Zoom(float speed, float dt)
    {
        if (view is null || baseSize <= 0f) return;
        var shortSide = MathF.Min(1f, Aspect);
        var wanted = MathF.Max(baseSize, aheadSeconds * speed * ZoomMargin / ((1f + maxLeadShare) * shortSide));
        var size = view.OrthographicSize;
        var step = Math.Clamp((wanted - size) * Math.Clamp(zoomEase * dt, 0f, 1f), -maxZoomRate * dt, maxZoomRate * dt);
        view.OrthographicSize = size + step;
    }

    /// <summary>The look-ahead for a velocity: <see cref="leadTime"/> of it, at most <see cref="maxLeadShare"/> of the view's half extent that way.</summary>
    private Vector2 Lead(Vector2 velocity)
    {
        var lead = velocity * leadTime;
        var length = lead.Length();
        if (view is null || length < 1e-4f) return lead;
        var halfHeight = view.OrthographicSize;
        var halfWidth = halfHeight * Aspect;
        var d = lead / length;
        var extent = MathF.Min(MathF.Abs(d.X) > 1e-6f ? halfWidth / MathF.Abs(d.X) : float.PositiveInfinity,
            MathF.Abs(d.Y) > 1e-6f ? halfHeight / MathF.Abs(d.Y) : float.PositiveInfinity);
        var most = maxLeadShare * extent;
        return length > most ? d * most : lead;
    }

    /// <summary>Moves <paramref name="from"/> towards <paramref name="to"/> by the share <paramref name="ease"/>, at most <paramref name="most"/>.</summary>
    private static Vector2 Approach(Vector2 from, Vector2 to, float ease, float most)
    {
        var step = (to - from) * Math.Clamp(ease, 0f, 1f);
        var length = step.Length();
        return length > most && length > 0f ? from + step * (most / length) : from + step;
    }
}
