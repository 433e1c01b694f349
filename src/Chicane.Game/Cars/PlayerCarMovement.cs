using System.Numerics;
using Chicane.Engine.Audio;
using Chicane.Engine.Core;
using Chicane.Engine.Input;
using Chicane.Engine.Physics;
using Chicane.Engine.UI;
using Chicane.Game.App;
using Chicane.Game.State;

namespace Chicane.Game.Cars;

/// <summary>
/// Drives a human car: samples the steering once a frame (on-screen joystick, or a left/right axis with full
/// throttle) and, every physics step, shapes the engine note, pushes the car along its nose up to its speed limit,
/// removes most of its sideways slide and turns it towards the target heading. Created switched off; the race
/// controller or the tutorial switches it on.
///
/// The on-screen controls are for the mouse. While the player drives with keys or a game pad (the input in use,
/// <see cref="InputSystem.InUse"/>) the car steers the way a keyboard racer expects instead: left and right turn the
/// nose relative to its heading at a rate that builds up over the first moments of a press and falls with speed,
/// the throttle has its own key, and letting go of it coasts as a centred joystick does. The touch controls are
/// hidden meanwhile, and the choice is kept in the preferences for the next race.
/// </summary>
public sealed class PlayerCarMovement : Component
{
    public Joystick? joystick;
    public Joystick? joystickSinglePlayer;
    public GameObject? buttonsParent;
    public Vector2 movement;
    public float angleInput;
    public bool P1;
    public float speedIndex;
    public float angularSpeed;
    public bool singleplayer;
    public float driftFactor;
    public Rigidbody2D? rb;
    public float yAxis;
    public float xAxis;
    public float MaxSpeed;
    public float MaxSpeedVelocity;
    public AudioSource? engineSound;
    public AudioSource? crashSound;
    public float desiredPitch = 0.5f;
    public bool buttons;
    public bool EngineOff;

    /// <summary>
    /// Set by a scene that only ever has one player (the tutorial), before the car wakes: the car then steers as in
    /// a one-player game (on-screen joystick or buttons, per "JoystickDX") whatever "GameMode" the menu left behind.
    /// </summary>
    public bool onePlayerScene;

    /// <summary>True while the car is driven with keys or a game pad (see the class summary).</summary>
    public bool keySteering;

    /// <summary>The on-screen controls this car's player steers with; shown only while the pointer is the input in use.</summary>
    public List<GameObject> touchControls = new();

    private float steerHeld;
    private float steerSign;
    private bool touchShown = true;

    protected override void Awake()
    {
        rb = GetComponent<Rigidbody2D>();
        var prefs = GameStateAccess.Preferences(Host);
        var gameMode = onePlayerScene ? 0 : prefs.GameMode;
        if (P1 && gameMode == 1) joystickSinglePlayer = joystick;
        if (P1 && gameMode == 0) joystick = joystickSinglePlayer;
        if (P1 && gameMode == 0)
        {
            singleplayer = true;
            var side = prefs.JoystickDX;
            if (side == 5)
            {
                buttons = true;
                buttonsParent?.SetActive(true);
                joystick?.GameObject.SetActive(false);
            }
            else
            {
                buttons = false;
                if (joystick is not null)
                {
                    var p = joystick.Transform.LocalPosition;
                    joystick.Transform.LocalPosition = new Vector2(side == 1 ? 593f : 55f, p.Y);
                }
            }
            angularSpeed = 3.5f;
        }
        else
        {
            singleplayer = false;
            buttons = true;
            angularSpeed = 5f;
        }
        // The race opens in the way of steering the player used last (player 1's car remembers it).
        if (P1 && prefs.KeySteering == 1 && Host.Input.Autopilot is null) Host.Input.InUse = InputSystem.Source.Keys;
        enabled = false;
    }

    /// <summary>
    /// The race controller switches the car on once it stands on its grid slot. In axis mode the target heading
    /// only changes while a button is held, so it starts at the heading the car stands at; otherwise a car would
    /// swing round to heading 0 at the start before the player had touched anything.
    /// </summary>
    protected override void OnEnable()
    {
        if (!(P1 && !buttons && singleplayer)) angleInput = Handling.Wrap360(CurrentRotation);
    }

    protected override void Update()
    {
        var keys = KeysInUse;
        if (keys != keySteering) SwitchSteering(keys);
        if (keySteering)
        {
            xAxis = Host.Input.GetAxisRaw(P1 ? GameControls.Player1Steering : GameControls.Player2Steering);
            yAxis = Host.Input.GetButton(P1 ? GameControls.Player1Throttle : GameControls.Player2Throttle) ? 1f : 0f;
            movement = new Vector2(yAxis, 0f);
            return;
        }
        if (P1 && !buttons && singleplayer)
        {
            // Without an on-screen joystick (a scene built for tests) the devices' joystick feed stands in.
            var stick = joystick is not null ? joystick.Direction : Host.Input.GetJoystickFeed();
            xAxis = stick.X;
            yAxis = stick.Y;
            angleInput = MathF.Atan2(yAxis, xAxis) * Handling.Rad2Deg - 90f;
            movement = new Vector2(yAxis, xAxis);
            return;
        }
        yAxis = 1f;
        xAxis = Host.Input.GetAxis(P1 && buttons ? InputSystem.Horizontal : InputSystem.Vertical);
        if (xAxis == 0f)
        {
            if (rb is not null) rb.FreezeRotation = true;
        }
        else
        {
            if (rb is not null) rb.FreezeRotation = false;
            // The axis reads +1 for the right button and the right key; a right press aims 45° clockwise of the
            // current heading (angles count counter-clockwise, hence the minus).
            angleInput = MathF.Atan2(-xAxis, 1f) * Handling.Rad2Deg + Handling.Wrap360(CurrentRotation);
        }
        movement = new Vector2(1f, 1f);
    }

    protected override void FixedUpdate()
    {
        UpdateSounds();
        Accelerate();
        ApplyVelocity();
        if (keySteering) TurnByKeys();
        else Turn();
    }

    /// <summary>
    /// Keys or pad in use, or the pointer again: the touch controls follow, the target heading starts from where the
    /// nose points, and the choice is remembered.
    /// </summary>
    private void SwitchSteering(bool keys)
    {
        keySteering = keys;
        steerHeld = 0f;
        angleInput = Handling.Wrap360(CurrentRotation);
        if (!keys && rb is not null) rb.FreezeRotation = false;
        ShowTouchControls(!keys);
        if (P1 && Host.Input.Autopilot is null)
        {
            var prefs = GameStateAccess.Preferences(Host);
            if (prefs.KeySteering != (keys ? 1 : 0)) prefs.KeySteering = keys ? 1 : 0;
        }
    }

    /// <summary>
    /// A touch control a scene brings out later (the tutorial's steering control): from now on it follows the input
    /// in use as the others do, so it comes out only while the pointer steers.
    /// </summary>
    public void AddTouchControl(GameObject control)
    {
        if (!touchControls.Contains(control)) touchControls.Add(control);
        control.SetActive(touchShown && !(keySteering || KeysInUse));
    }

    private bool KeysInUse => Host.Input.Autopilot is null && Host.Input.InUse == InputSystem.Source.Keys;

    private void ShowTouchControls(bool show)
    {
        if (show == touchShown) return;
        touchShown = show;
        foreach (var o in touchControls)
            if (o is { IsDestroyed: false }) o.SetActive(show);
    }

    /// <summary>
    /// Keys: a held key turns the nose at <see cref="Handling.KeyTurnRate"/> (positive axis clockwise); with no key held
    /// the nose stays where it is. Either way contacts cannot spin it: the keys alone turn the nose. (A knock's spin
    /// used to carry on while a key was held, on top of the key's turn, and nothing pulled the nose back as the
    /// joystick's target heading does: a touch from a car alongside could swing it 60–120° into the barriers.)
    /// </summary>
    private void TurnByKeys()
    {
        if (rb is null) return;
        rb.FreezeRotation = true;
        if (xAxis == 0f)
        {
            steerHeld = 0f;
            steerSign = 0f;
            angleInput = Handling.Wrap360(CurrentRotation);
            return;
        }
        var sign = MathF.Sign(xAxis);
        if (sign != steerSign)
        {
            steerSign = sign;
            steerHeld = 0f;
        }
        steerHeld += Time.DeltaTime;
        var rate = Handling.KeyTurnRate(rb.Velocity.Length(), steerHeld) * xAxis;
        var heading = CurrentRotation - rate * Time.DeltaTime;
        rb.MoveRotation(heading);
        angleInput = Handling.Wrap360(heading);
    }

    private float CurrentRotation => rb?.Rotation ?? Transform.Rotation;

    /// <summary>Engine volume and pitch follow the car's speed.</summary>
    public void UpdateSounds()
    {
        if (rb is null) return;
        desiredPitch = Handling.UpdateEngine(engineSound, rb.Velocity, 0.1f, Time.DeltaTime);
    }

    private void Accelerate()
    {
        if (rb is null) return;
        var up = Handling.Up(CurrentRotation);
        var velocity = rb.Velocity;
        var input = movement.Length();
        MaxSpeedVelocity = Vector2.Dot(up, velocity);
        if (MaxSpeedVelocity > MaxSpeed && input > 0f) return;
        if (velocity.LengthSquared() > MaxSpeed * MaxSpeed && input > 0f) return;
        if (input == 0f)
        {
            rb.LinearDrag = Handling.Lerp(rb.LinearDrag, 2f, Time.DeltaTime * 3f);
            EngineOff = true;
        }
        else EngineOff = false;
        rb.AddForce(up * (speedIndex * 10f * input * 2f));
    }

    private void ApplyVelocity()
    {
        if (rb is null) return;
        rb.Velocity = Handling.KillSideways(rb.Velocity, CurrentRotation, driftFactor, Time.DeltaTime);
    }

    private void Turn()
    {
        if (rb is null) return;
        var t = Time.DeltaTime * angularSpeed;
        if (movement.Length() == 0f) t /= 50f;
        rb.MoveRotation(Handling.Nlerp(CurrentRotation, angleInput, t));
    }

    protected override void OnCollisionEnter2D(Collision2D collision) =>
        Handling.PlayImpact(crashSound, collision, Random);
}
