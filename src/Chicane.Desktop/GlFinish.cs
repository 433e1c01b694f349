using System.Runtime.InteropServices;

namespace Chicane.Desktop;

/// <summary>
/// Waits until the GL driver has finished every command sent so far (glFinish, found through SDL, which made the
/// window's context). The frame pacer uses it to know when a drawn frame is really done before it is shown. Where SDL
/// or the call cannot be found, <see cref="TryCreate"/> gives null and the window reads back one pixel instead, which
/// waits for the same thing.
/// </summary>
internal sealed class GlFinish
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetProcAddress([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void Finish();

    private readonly Finish finish;

    private GlFinish(Finish finish) => this.finish = finish;

    /// <summary>Waits for the driver; needs the window's context current (the window's draw thread).</summary>
    public void Wait() => finish();

    /// <summary>The driver's glFinish for the current context, or null where it cannot be reached.</summary>
    public static GlFinish? TryCreate()
    {
        // The SDL library MonoGame ships and has already loaded, under its name on each system.
        string[] names = OperatingSystem.IsWindows() ? ["SDL2.dll"]
            : OperatingSystem.IsMacOS() ? ["libSDL2-2.0.0.dylib", "libSDL2.dylib"]
            : ["libSDL2-2.0.so.0", "libSDL2.so"];
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, typeof(GlFinish).Assembly, null, out var sdl)) continue;
            if (!NativeLibrary.TryGetExport(sdl, "SDL_GL_GetProcAddress", out var lookup)) return null;
            var address = Marshal.GetDelegateForFunctionPointer<GetProcAddress>(lookup)("glFinish");
            return address == IntPtr.Zero ? null : new GlFinish(Marshal.GetDelegateForFunctionPointer<Finish>(address));
        }
        return null;
    }
}
