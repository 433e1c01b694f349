using System.Globalization;
using System.Text;
using Chicane.Engine.Core;
using Chicane.Engine.Diagnostics;
using Chicane.Engine.Input;
using Chicane.Engine.Rendering;
using Chicane.Engine.UI;
using Chicane.Game.App;

namespace Chicane.Game.Scenes.Demo;

/// <summary>
/// The demo's UI logic: a click counter, the computer's pace on a slider, the player's name from a text input,
/// the autopilot on a toggle (on at the start; steering switches it off), a split screen on another, the player's
/// lap and speed and the standings in rich text, and a pause on Esc or when the window loses focus.
/// </summary>
public sealed class DemoPanel : Component
{
    public Label? Status;
    public Label? Standings;
    public Label? ClickCount;
    public Label? PaceLabel;
    public GameObject? PauseOverlay;
    public Toggle? AutopilotToggle;
    public Camera? FollowCamera;
    public Camera? OverviewCamera;
    public DemoCar? Player;
    public TextRenderer? PlayerTag;
    public List<DemoCar> Cars = new();

    public int Clicks { get; private set; }
    public bool Paused { get; private set; }

    private readonly StringBuilder text = new();

    /// <summary>The button's handler: counts, says so on screen and in the log.</summary>
    public void CountClick()
    {
        Clicks++;
        if (ClickCount is not null) ClickCount.Text = Clicks == 1 ? "Clicked once" : string.Create(CultureInfo.InvariantCulture, $"Clicked {Clicks} times");
        Log.Write(string.Create(CultureInfo.InvariantCulture, $"Demo button clicked ({Clicks})"));
    }

    /// <summary>The preference that keeps the computer's pace from one demo to the next.</summary>
    public const string PaceKey = "DemoPace";

    public const float DefaultPace = 19f;

    /// <summary>The slider's handler: sets the pace and remembers it (written when the window closes or loses the focus).</summary>
    public void ChoosePace(float metresPerSecond)
    {
        SetPace(metresPerSecond);
        Host.PreferenceStore().SetFloat(PaceKey, metresPerSecond);
    }

    /// <summary>The computer's cars cruise at this many metres per second.</summary>
    public void SetPace(float metresPerSecond)
    {
        foreach (var car in Cars)
            if (!car.IsPlayer) car.CruiseSpeed = metresPerSecond;
        if (PaceLabel is not null)
            PaceLabel.Text = string.Create(CultureInfo.InvariantCulture, $"Computer pace  <color=#FFB74D>{metresPerSecond:0} m/s</color>  ({metresPerSecond * 3.6f:0} km/h)");
    }

    /// <summary>The text input's handler: the name over the player's car.</summary>
    public void SetDriverName(string name)
    {
        var shown = string.IsNullOrWhiteSpace(name) ? "You" : name.Trim();
        if (Player is not null) Player.DriverName = shown;
        if (PlayerTag is not null) PlayerTag.Text = shown;
    }

    /// <summary>The text input's end of edit (enter or a click elsewhere): says in the log who drives.</summary>
    public void NameEntered(string name) => Log.Write($"Demo driver: {(Player?.DriverName ?? name)}");

    /// <summary>The toggle's handler: the autopilot holds the player's steering while on.</summary>
    public void SetAutopilot(bool on)
    {
        if (Player is null) return;
        Host.Input.Autopilot = on ? new DemoAutopilot(Player) : null;
        Log.Write(on ? "Demo autopilot on" : "Demo autopilot off");
    }

    /// <summary>The split toggle's handler: the overview on the left half (under the panel), the player's view on the right.</summary>
    public void SetSplitScreen(bool on)
    {
        if (FollowCamera is not null) FollowCamera.Viewport = on ? new RectF(0.5f, 0f, 0.5f, 1f) : new RectF(0f, 0f, 1f, 1f);
        if (OverviewCamera is not null) OverviewCamera.enabled = on;
        Log.Write(on ? "Demo split screen on" : "Demo split screen off");
    }

    public void SetPaused(bool paused)
    {
        if (Paused == paused) return;
        Paused = paused;
        Time.TimeScale = paused ? 0f : 1f;
        PauseOverlay?.SetActive(paused);
        Log.Write(paused ? "Demo paused" : "Demo resumed");
    }

    protected override void Update()
    {
        // Esc pauses even while the name field has the keyboard; it is never typed into a field.
        if (Host.Input.GetButtonDown(GameControls.Pause)) SetPaused(!Paused);
        // The autopilot drives until the player takes over with the keys, the game pad or the stick.
        if (!Paused && Host.Ui.Focused is null && AutopilotToggle is { isOn: true } toggle &&
            (Host.Input.GetAxisRaw(InputSystem.Horizontal) != 0f || Player?.Stick is { IsDragging: true }))
            toggle.isOn = false;
        Refresh();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused) SetPaused(true);
    }

    protected override void OnDestroy()
    {
        // The pause and the autopilot belong to this scene only.
        if (Paused) Time.TimeScale = 1f;
        if (Host.Input.Autopilot is DemoAutopilot) Host.Input.Autopilot = null;
    }

    private void Refresh()
    {
        if (Status is not null && Player is not null)
        {
            var lap = Player.Laps + 1;
            var kmh = Player.Speed * 3.6f;
            Status.Text = string.Create(CultureInfo.InvariantCulture,
                $"<color=#FFD54F>Lap {lap}</color>   sensor <color=#4FC3F7>{Player.NextSensor + 1}/{Player.Sensors.Length}</color>   <color=#A5D6A7>{kmh:0} km/h</color>");
        }
        if (Standings is not null)
        {
            text.Clear();
            text.Append("<b>Standings</b>");
            var order = Cars.OrderByDescending(c => c.Progress).ToList();
            for (var i = 0; i < order.Count; i++)
            {
                var c = order[i];
                var name = RichText.Escape(c.DriverName);
                text.Append(CultureInfo.InvariantCulture, $"\n{i + 1}.  <color={c.Livery.ToHtml()}>■■</color>  {(c.IsPlayer ? "<b>" + name + "</b>" : name)}");
                text.Append(CultureInfo.InvariantCulture, $"   <color=#B0BEC5>lap {c.Laps + 1}</color>");
            }
            Standings.Text = text.ToString();
        }
    }
}
