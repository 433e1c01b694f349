/*
 * Sets up a game host with one canvas and a scripted input device, for tests that act like a
 * player. The pointer helpers take canvas points, convert them to window points through the
 * letterbox, set the device's state and then step one frame, in which the host reads it. Changes
 * made directly on Device take effect only when the test calls Frame itself.
 */
using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Input;
using Chicane.Engine.UI;

namespace Chicane.Engine.Tests.UI;

/// <summary>A host with a canvas and a scripted pointer/keyboard, stepped frame by frame.</summary>
internal sealed class UiTestRig
{
    public UiTestRig(float windowWidth = 1280, float windowHeight = 720)
    {
        // The fixed seed keeps runs repeatable, and rethrowing makes an exception in a handler
        // fail the test.
        Host = new GameHost(seed: 1) { RethrowExceptions = true };
        Device = new ScriptedInputDevice().SetWindowSize(windowWidth, windowHeight);
        Host.Input.Device = Device;
        Canvas = Host.Scene.CreateObject("Canvas").AddComponent<Canvas>();
        // This is a window point, not a canvas point: it parks the pointer outside the window, so
        // nothing is hovered at the start.
        Device.MoveTo(new Vector2(-100, -100));
    }

    public GameHost Host { get; }
    public ScriptedInputDevice Device { get; }
    public Canvas Canvas { get; }

    /// <summary>An object with a rectangle under <paramref name="parent"/> (the canvas when null).</summary>
    public GameObject Add(string name, Vector2 position, Vector2 size, Transform? parent = null)
    {
        var o = Host.Scene.CreateObject(name, parent ?? Canvas.Transform);
        o.AddComponent<UiRect>(r => r.Size = size);
        o.Transform.LocalPosition = position;
        return o;
    }

    public Button AddButton(string name, Vector2 position, Vector2 size, Transform? parent = null)
    {
        var o = Add(name, position, size, parent);
        // The button's state colours show on this image, which tests read back through
        // GetComponent.
        o.AddComponent<Image>();
        return o.AddComponent<Button>();
    }

    public void Frame() => Host.Frame(1f / 60f);

    /// <summary>Moves the pointer to a canvas point and runs a frame.</summary>
    public void MoveTo(Vector2 canvasPoint)
    {
        Device.MoveTo(Host.Input.Letterbox.CanvasToWindow(canvasPoint));
        Frame();
    }

    public void Press(Vector2 canvasPoint)
    {
        Device.MoveTo(Host.Input.Letterbox.CanvasToWindow(canvasPoint)).PointerDown();
        Frame();
    }

    public void Release(Vector2 canvasPoint)
    {
        Device.MoveTo(Host.Input.Letterbox.CanvasToWindow(canvasPoint)).PointerUp();
        Frame();
    }

    public void Click(Vector2 canvasPoint)
    {
        // Press and release each get a frame of their own, so the UI sees the button go down
        // before it comes up.
        Press(canvasPoint);
        Release(canvasPoint);
    }

    public void Type(string text)
    {
        Device.Type(text);
        Frame();
    }
}
