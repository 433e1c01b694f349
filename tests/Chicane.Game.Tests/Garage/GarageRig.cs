using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Input;
using Chicane.Engine.UI;
using Chicane.Game.Garage;
using Chicane.Game.Scenes.Menu.Panels;
using Chicane.Game.State;
using Chicane.Game.Tests.Scenes;

namespace Chicane.Game.Tests.Garage;

/// <summary>
/// The real menu over a new save, with the garage's screens reached as the player reaches them, a pointer
/// driven by code, and ways to find a screen's parts by name.
/// </summary>
public sealed class GarageRig : IDisposable
{
    public GarageRig() => Host.Input.Device = Pointer;

    public MenuRig Menu { get; } = new();
    public ScriptedInputDevice Pointer { get; } = new();
    public GameHost Host => Menu.Host;
    public NewSave State => NewSave.instance!;
    public GamePreferences Prefs => Menu.Prefs;

    /// <summary>Quick race, the race button and the second track: the one-player car selection.</summary>
    public GameObject OpenCarSelection()
    {
        Menu.Click("Mode0");
        Menu.Click("Race");
        Menu.Click("Track1");
        Menu.Click("Go");
        return Menu.Shown(CarSelectPanel.ObjectName);
    }

    /// <summary>Two players, the race button and the first track: the two-player screen.</summary>
    public GameObject OpenTwoPlayer()
    {
        Menu.Click("Mode2");
        Menu.Click("Race");
        Menu.Click("Track0");
        Menu.Click("Go");
        return Menu.Shown(TwoPlayerPanel.ObjectName);
    }

    /// <summary>Quick race and the main menu's race settings button.</summary>
    public GameObject OpenRaceSettings()
    {
        Menu.Click("Mode0");
        Menu.Click("RaceSettings");
        return Menu.Shown(RaceSettingsPanel.ObjectName);
    }

    /// <summary>The shown object of that name under <paramref name="root"/>.</summary>
    public static GameObject Part(GameObject root, string name) =>
        root.SelfAndDescendants().FirstOrDefault(o => o.Name == name && o.ActiveInHierarchy)
        ?? throw new InvalidOperationException($"'{name}' is not shown under '{root.Name}'");

    public static bool IsShown(GameObject root, string name) => root.SelfAndDescendants().Any(o => o.Name == name && o.ActiveInHierarchy);

    public static T Part<T>(GameObject root, string name) where T : class =>
        Part(root, name).GetComponent<T>() ?? throw new InvalidOperationException($"'{name}' has no {typeof(T).Name}");

    public static string Text(GameObject root, string name) => Part<Label>(root, name).Text;

    /// <summary>Clicks the control with the pointer: down and up over its centre, a frame each.</summary>
    public void Click(GameObject root, string name)
    {
        PressAt(Centre(Part(root, name)));
        Release();
    }

    public void PressAt(Vector2 canvasPoint)
    {
        Pointer.MoveTo(new Vector2(canvasPoint.X + 640f, 360f - canvasPoint.Y)).PointerDown();
        Host.Frame(MenuRig.Frame);
    }

    public void Release()
    {
        Pointer.PointerUp();
        Host.Frame(MenuRig.Frame);
    }

    public void Key(Key key)
    {
        Pointer.Press(key);
        Host.Frame(MenuRig.Frame);
        Pointer.Release(key);
        Host.Frame(MenuRig.Frame);
    }

    /// <summary>What the pointer would hit at the centre of <paramref name="o"/>.</summary>
    public GameObject? HitAt(GameObject o) => Host.Ui.HitTest(Centre(o));

    public static Vector2 Centre(GameObject o) => o.GetComponent<UiRect>()!.CanvasRect.Center;

    /// <summary>The record as the save file holds it now.</summary>
    public Save Saved() => new SaveFileStore(Menu.Dir.Path).Load().Record!;

    public void Dispose() => Menu.Dispose();
}
