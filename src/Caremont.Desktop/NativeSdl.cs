using System.Reflection;
using System.Runtime.InteropServices;
using Caremont.Runtime.Diagnostics;

namespace Caremont.Desktop;

/// <summary>
/// The few SDL2 calls MonoGame does not expose, bound to the same library MonoGame bundles
/// (runtimes/RID/native/libSDL2-2.0.so.0, SDL2.dll, libSDL2-2.0.0.dylib).
/// </summary>
internal static partial class NativeSdl
{
    private const string Library = "SDL2";
    public const uint WindowHidden = 0x00000008;
    public const uint WindowMinimized = 0x00000040;
    public const uint ButtonLeft = 1, ButtonMiddle = 2, ButtonRight = 4;

    private static bool _resolverSet;
    private static bool _broken;

    public static void EnsureResolver()
    {
        if (_resolverSet) return;
        _resolverSet = true;
        try { NativeLibrary.SetDllImportResolver(typeof(NativeSdl).Assembly, Resolve); }
        catch (InvalidOperationException) { /* already set for this assembly */ }
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name != Library) return IntPtr.Zero;
        foreach (var candidate in Candidates())
        {
            if (NativeLibrary.TryLoad(candidate, assembly, path, out var handle)) return handle;
            var local = Path.Combine(AppContext.BaseDirectory, "runtimes", RuntimeInformation.RuntimeIdentifier, "native", candidate);
            if (NativeLibrary.TryLoad(local, out handle)) return handle;
            local = Path.Combine(AppContext.BaseDirectory, candidate);
            if (NativeLibrary.TryLoad(local, out handle)) return handle;
        }
        return IntPtr.Zero;
    }

    private static IEnumerable<string> Candidates()
    {
        if (OperatingSystem.IsWindows()) return ["SDL2.dll"];
        if (OperatingSystem.IsMacOS()) return ["libSDL2-2.0.0.dylib", "libSDL2.dylib"];
        return ["libSDL2-2.0.so.0", "libSDL2.so"];
    }

    [LibraryImport(Library, EntryPoint = "SDL_GetCurrentVideoDriver")]
    private static partial IntPtr SDL_GetCurrentVideoDriver();

    [LibraryImport(Library, EntryPoint = "SDL_GetWindowFlags")]
    private static partial uint SDL_GetWindowFlags(IntPtr window);

    [LibraryImport(Library, EntryPoint = "SDL_GetMouseState")]
    private static partial uint SDL_GetMouseState(out int x, out int y);

    /// <summary>"x11", "wayland", "windows", "offscreen"…; "unknown" when SDL cannot be asked.</summary>
    public static string CurrentVideoDriver()
    {
        if (!TryCall(() => Marshal.PtrToStringUTF8(SDL_GetCurrentVideoDriver()), out var name, "SDL_GetCurrentVideoDriver")) return "unknown";
        return string.IsNullOrEmpty(name) ? "none" : name;
    }

    [LibraryImport(Library, EntryPoint = "SDL_ShowWindow")]
    private static partial void SDL_ShowWindow(IntPtr window);

    /// <summary>Minimised, or unmapped some other way: nothing drawn would be seen.</summary>
    public static bool IsOutOfSight(IntPtr window)
    {
        if (_broken || window == IntPtr.Zero) return false;
        try
        {
            return (SDL_GetWindowFlags(window) & (WindowMinimized | WindowHidden)) != 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            MarkBroken(e, "SDL_GetWindowFlags");
            return false;
        }
    }

    /// <summary>Maps the window now rather than once loading is done; false when SDL cannot be asked.</summary>
    public static bool Show(IntPtr window)
    {
        if (_broken || window == IntPtr.Zero) return false;
        try
        {
            SDL_ShowWindow(window);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            MarkBroken(e, "SDL_ShowWindow");
            return false;
        }
    }

    /// <summary>Window-relative pointer and buttons; unlike the global state it stays fresh while a button is held.</summary>
    public static bool TryGetMouse(out int x, out int y, out uint buttons)
    {
        x = y = 0;
        buttons = 0;
        if (_broken) return false;
        try
        {
            buttons = SDL_GetMouseState(out x, out y);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            MarkBroken(e, "SDL_GetMouseState");
            return false;
        }
    }

    [LibraryImport(Library, EntryPoint = "SDL_CreateRGBSurfaceWithFormatFrom")]
    private static partial IntPtr SDL_CreateRGBSurfaceWithFormatFrom(IntPtr pixels, int width, int height, int depth, int pitch, uint format);

    [LibraryImport(Library, EntryPoint = "SDL_SetWindowIcon")]
    private static partial void SDL_SetWindowIcon(IntPtr window, IntPtr surface);

    [LibraryImport(Library, EntryPoint = "SDL_FreeSurface")]
    private static partial void SDL_FreeSurface(IntPtr surface);

    // R, G, B, A bytes in memory on a little-endian machine.
    private const uint PixelFormatAbgr8888 = 0x16762004;

    /// <summary>
    /// The window's own icon, for its title bar and the task bar (SDL copies the pixels).
    /// False when SDL cannot take it.
    /// </summary>
    public static unsafe bool SetWindowIcon(IntPtr window, byte[] rgba, int width, int height)
    {
        if (_broken || window == IntPtr.Zero || rgba.Length < width * height * 4) return false;
        try
        {
            fixed (byte* pixels = rgba)
            {
                var surface = SDL_CreateRGBSurfaceWithFormatFrom((IntPtr)pixels, width, height, 32, width * 4, PixelFormatAbgr8888);
                if (surface == IntPtr.Zero) return false;
                SDL_SetWindowIcon(window, surface);
                SDL_FreeSurface(surface);
            }
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            MarkBroken(e, "SDL_SetWindowIcon");
            return false;
        }
    }

    [LibraryImport(Library, EntryPoint = "SDL_ShowSimpleMessageBox", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SDL_ShowSimpleMessageBox(uint flags, string title, string message, IntPtr window);

    private const uint MessageBoxError = 0x10;

    /// <summary>
    /// The system's own error box, for when the window can no longer draw; waits for the player.
    /// False when SDL cannot show one (no display, no library).
    /// </summary>
    public static bool ShowErrorBox(string title, string message, IntPtr window)
    {
        try
        {
            EnsureResolver();
            return SDL_ShowSimpleMessageBox(MessageBoxError, title, message, window) == 0;
        }
        catch (Exception e)
        {
            Log.Warning($"SDL could not show the error box ({e.GetType().Name}: {e.Message}).");
            return false;
        }
    }

    [LibraryImport(Library, EntryPoint = "SDL_AddEventWatch")]
    private static unsafe partial void SDL_AddEventWatch(delegate* unmanaged<IntPtr, IntPtr, int> filter, IntPtr userdata);

    private const uint MouseButtonDown = 0x401;
    private const uint MouseButtonUp = 0x402;
    private const int MouseButtonOffset = 16; // type, timestamp, windowID, which: four 32-bit fields
    private static int _leftPresses;
    private static bool _watching;

    /// <summary>
    /// Counts left-button presses as SDL delivers them, so a click whose press and release both
    /// fall between two frames (a touchpad tap) is not lost to polling.
    /// </summary>
    public static unsafe void WatchClicks()
    {
        if (_watching || _broken) return;
        try
        {
            SDL_AddEventWatch(&OnEvent, IntPtr.Zero);
            _watching = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            MarkBroken(e, "SDL_AddEventWatch");
        }
    }

    /// <summary>Left presses seen since the last call.</summary>
    public static int TakeLeftPresses() => Interlocked.Exchange(ref _leftPresses, 0);

    [UnmanagedCallersOnly]
    private static unsafe int OnEvent(IntPtr userdata, IntPtr sdlEvent)
    {
        var type = *(uint*)sdlEvent;
        if (type == MouseButtonDown && *((byte*)sdlEvent + MouseButtonOffset) == 1) Interlocked.Increment(ref _leftPresses);
        return 0;
    }

    private static bool TryCall<T>(Func<T> call, out T value, string what)
    {
        value = default!;
        if (_broken) return false;
        try
        {
            value = call();
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            MarkBroken(e, what);
            return false;
        }
    }

    private static void MarkBroken(Exception e, string what)
    {
        _broken = true;
        Log.Warning($"SDL is not reachable for {what} ({e.GetType().Name}: {e.Message}); using MonoGame's own state instead.");
    }
}
