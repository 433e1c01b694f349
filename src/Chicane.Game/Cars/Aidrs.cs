using System.Collections;
using Chicane.Engine.Core;
using Chicane.Engine.Physics;
using Chicane.Game.State;
using Chicane.Game.Timing;

namespace Chicane.Game.Cars;

/// <summary>
/// The DRS detector on a child of every car: while another car is inside its volume the car's speed limit is
/// raised; 3 s after a car leaves it the normal limit returns (every exit starts its own countdown).
/// </summary>
public sealed class Aidrs : Component
{
    public AICarMovement? AIcar;
    public PlayerCarMovement? playerCar;
    public bool player;
    public float normalMaxSpeed;
    public float increasedMaxSpeed;
    public int thisCarInt;
    public float multiplayerFloat;
    public int gradeBcars;
    public float playerHelp;

    private bool setUp;
    private float setUpMaxSpeed = float.NaN;

    protected override void OnEnable()
    {
        // The limit the race controller gave the car; a hidden detector (a restart) hands it back.
        setUpMaxSpeed = CarMaxSpeed;
        if (setUp) return;
        setUp = true;

        var prefs = GameStateAccess.Preferences(Host);
        var save = GameStateAccess.For(Host);
        var career = prefs.Career;
        var gameMode = prefs.GameMode;
        gradeBcars = GradeOf(career, gameMode, save.PlayerOneInt);
        playerHelp = gradeBcars == 10 ? 0.7f : 1.2f;
        multiplayerFloat = gameMode == 1 ? 1.2f : 1f;
        if (AIcar is not null)
        {
            player = false;
            var index = GetComponentInParent<CarLapCounter>()?.carIndex ?? 0;
            thisCarInt = index >= 11 ? index - 10 : index;
        }
        else
        {
            player = true;
            // Player 2 drives on its own team's speeds.
            var team = playerCar is { P1: false } ? save.PlayerTwoInt : career == 0 ? save.seasonInt : save.PlayerOneInt;
            thisCarInt = team - gradeBcars;
        }
        var i = thisCarInt <= 9 ? gradeBcars + thisCarInt : gradeBcars + thisCarInt - 10;
        normalMaxSpeed = SpeedOf(save.normalCarSpeed, DefaultData.Standard.teamNormalSpeeds, i) + Random.Range(-0.5f, 1f);
        increasedMaxSpeed = SpeedOf(save.increasedCarSpeed, DefaultData.Standard.teamIncreasedSpeeds, i) + Random.Range(-0.5f, 1f);
    }

    protected override void OnDisable()
    {
        // Hiding the detector (a restart) stops its countdowns; without this the car could start the next race on
        // its raised limit.
        if (!float.IsNaN(setUpMaxSpeed) && !IsCarGone) CarMaxSpeed = setUpMaxSpeed;
    }

    /// <summary>
    /// The car category for the speed tables: a championship or a two-player race is grade A; a one-player quick
    /// race or hotlap is grade B exactly when player one drives a junior car (team 10 or more).
    /// </summary>
    public static int GradeOf(int career, int gameMode, int playerOneInt) =>
        career != 0 && gameMode == 0 && playerOneInt >= 10 ? 10 : 0;

    private static float SpeedOf(IReadOnlyList<float> table, IReadOnlyList<float> defaults, int i)
    {
        if ((uint)i < (uint)table.Count) return table[i];
        return (uint)i < (uint)defaults.Count ? defaults[i] : defaults[^1];
    }

    private bool IsCarGone => AIcar is { IsDestroyed: true } || AIcar is null && playerCar is null or { IsDestroyed: true };

    private float CarMaxSpeed
    {
        get => AIcar?.MaxSpeed ?? playerCar?.MaxSpeed ?? 0f;
        set
        {
            if (AIcar is not null) AIcar.MaxSpeed = value;
            else if (playerCar is not null) playerCar.MaxSpeed = value;
        }
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.GameObject.CompareTag(AICarMovement.RaceCarTag)) return;
        CarMaxSpeed = player ? (playerHelp + increasedMaxSpeed) / multiplayerFloat : increasedMaxSpeed / multiplayerFloat;
    }

    protected override void OnTriggerExit2D(Collider2D other)
    {
        if (!other.GameObject.CompareTag(AICarMovement.RaceCarTag)) return;
        StartCoroutine(DRSoffCountdown());
    }

    /// <summary>Three seconds after a car left the zone, the normal limit returns.</summary>
    public IEnumerator DRSoffCountdown()
    {
        yield return new WaitForSeconds(3f);
        CarMaxSpeed = player ? (playerHelp + normalMaxSpeed) / multiplayerFloat : normalMaxSpeed / multiplayerFloat;
    }
}
