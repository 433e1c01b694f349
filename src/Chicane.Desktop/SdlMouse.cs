using System.Reflection;
using System.Runtime.InteropServices;

namespace Chicane.Desktop;

/// <summary>
/// The pointer as SDL's own mouse events tell it, watched as they arrive. MonoGame reads the mouse by polling the
/// global pointer state, which SDL on X11 refreshes only now and then: a drag could stand still while the button was
/// held, and a click shorter than a frame vanished. From the events, every press is seen (it counts for at least one
/// frame) and the position follows the pointer while the button is held.
/// </summary>
internal static class SdlMouse
{
    private const uint WindowEvent = 0x200;
    private const byte WindowEnter = 10;
    private const byte WindowLeave = 11;
    private const int WindowEventOffset = 12;
    private const uint MouseMotion = 0x400;
    private const uint MouseButtonDown = 0x401;
    private const uint MouseButtonUp = 0x402;
    private const byte LeftButton = 1;

    // SDL_MouseMotionEvent and SDL_MouseButtonEvent: x and y at bytes 20 and 24; the button number at byte 16.
    private const int ButtonOffset = 16;
    private const int XOffset = 20;
    private const int YOffset = 24;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventWatch(IntPtr userData, IntPtr sdlEvent);

    // Kept for ever: SDL holds the pointer to it.
    private static readonly EventWatch Watch = OnEvent;

    private static readonly object Gate = new();
    private static int x, y;
    private static bool held, pressedSinceRead, moved, over;

    /// <summary>Whether the watch is on (false where SDL could not be reached; MonoGame's polling stands in).</summary>
    public static bool Installed { get; private set; }

    /// <summary>Starts watching SDL's events; call once the window exists. Safe to call again.</summary>
    public static bool TryInstall()
    {
        if (Installed) return true;
        try
        {
            NativeLibrary.SetDllImportResolver(typeof(SdlMouse).Assembly, Resolve);
        }
        catch (InvalidOperationException)
        {
            // A resolver is already set for this assembly: the import then finds SDL through it.
        }
        try
        {
            SDL_AddEventWatch(Watch, IntPtr.Zero);
            Installed = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Installed = false;
        }
        return Installed;
    }

    /// <summary>
    /// Stops watching; call when the window closes, before SDL shuts down, so that SDL never calls into managed code
    /// while the runtime is going away. Safe to call when the watch is off.
    /// </summary>
    public static void Remove()
    {
        if (!Installed) return;
        Installed = false;
        try
        {
            SDL_DelEventWatch(Watch, IntPtr.Zero);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Installed says SDL was reached; nothing more to undo if it now cannot be.
        }
        lock (Gate) held = pressedSinceRead = false;
    }

    /// <summary>
    /// The pointer in window pixels, whether it is over the window, and whether the left button is held now or
    /// went down since the last read (a press and release between two frames reads as held once).
    /// HasPosition stays false until the pointer has moved.
    /// </summary>
    public static (int X, int Y, bool HasPosition, bool Over, bool Held) Read()
    {
        lock (Gate)
        {
            var result = (x, y, moved, over, held || pressedSinceRead);
            pressedSinceRead = false;
            return result;
        }
    }

    private static int OnEvent(IntPtr userData, IntPtr sdlEvent)
    {
        var type = (uint)Marshal.ReadInt32(sdlEvent);
        if (type == WindowEvent)
        {
            var what = Marshal.ReadByte(sdlEvent, WindowEventOffset);
            if (what is WindowEnter or WindowLeave)
                lock (Gate) over = what == WindowEnter;
            return 0;
        }
        if (type is not (MouseMotion or MouseButtonDown or MouseButtonUp)) return 0;
        lock (Gate)
        {
            x = Marshal.ReadInt32(sdlEvent, XOffset);
            y = Marshal.ReadInt32(sdlEvent, YOffset);
            moved = true;
            over = true;
            if (type != MouseMotion && Marshal.ReadByte(sdlEvent, ButtonOffset) == LeftButton)
            {
                held = type == MouseButtonDown;
                if (held) pressedSinceRead = true;
            }
        }
        return 0;
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name != "SDL2") return IntPtr.Zero;
        // The library MonoGame ships and has already loaded, under its name on each system.
        string[] names = OperatingSystem.IsWindows() ? ["SDL2.dll"]
            : OperatingSystem.IsMacOS() ? ["libSDL2-2.0.0.dylib", "libSDL2.dylib"]
            : ["libSDL2-2.0.so.0", "libSDL2.so"];
        foreach (var n in names)
            if (NativeLibrary.TryLoad(n, assembly, path, out var handle)) return handle;
        return IntPtr.Zero;
    }

    [DllImport("SDL2", CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_AddEventWatch(EventWatch filter, IntPtr userData);

    [DllImport("SDL2", CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_DelEventWatch(EventWatch filter, IntPtr userData);
}
