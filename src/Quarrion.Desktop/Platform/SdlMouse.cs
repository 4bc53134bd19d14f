using System.Reflection;
using System.Runtime.InteropServices;

namespace Quarrion.Desktop.Platform;

/// <summary>
/// The mouse as the window library tracks it from the window's own events: the position in window pixels and
/// the left button. The global mouse state that the framework reads can stay at the press point while the
/// pointer is dragged (synthetic input, remote desktops), so a drag would never steer.
/// </summary>
internal static partial class SdlMouse
{
    private const string Library = "SDL2";
    private const uint LeftButton = 1;

    private const uint MouseButtonDown = 0x401;

    private static bool s_broken;
    private static bool s_watching;
    private static readonly ClickLatch s_latch = new();

    static SdlMouse()
    {
        NativeLibrary.SetDllImportResolver(typeof(SdlMouse).Assembly, Resolve);
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name != Library)
        {
            return IntPtr.Zero;
        }
        var file = OperatingSystem.IsWindows() ? "SDL2.dll" : OperatingSystem.IsMacOS() ? "libSDL2-2.0.0.dylib" : "libSDL2-2.0.so.0";
        return NativeLibrary.TryLoad(file, assembly, path, out var handle) ? handle : IntPtr.Zero;
    }

    [LibraryImport(Library, EntryPoint = "SDL_GetMouseState")]
    private static partial uint GetMouseState(out int x, out int y);

    [LibraryImport(Library, EntryPoint = "SDL_GetMouseFocus")]
    private static partial IntPtr GetMouseFocus();

    [LibraryImport(Library, EntryPoint = "SDL_AddEventWatch")]
    private static unsafe partial void AddEventWatch(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> filter, IntPtr userData);

    // Runs on the thread that pumps the window's events (the game's own), so the latch needs no lock.
    // Button events: type at 0, button at 16, x at 20, y at 24.
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static unsafe int OnEvent(IntPtr userData, IntPtr e)
    {
        var p = (byte*)e;
        if (*(uint*)p == MouseButtonDown && p[16] == LeftButton)
        {
            s_latch.WentDown(*(int*)(p + 20), *(int*)(p + 24));
        }
        return 1;
    }

    /// <summary>Reads the mouse of <paramref name="window"/>; false when the library cannot be reached.</summary>
    public static bool TryRead(IntPtr window, out PointerSample sample)
    {
        sample = default;
        if (s_broken)
        {
            return false;
        }
        try
        {
            if (!s_watching)
            {
                s_watching = true;
                unsafe
                {
                    AddEventWatch(&OnEvent, IntPtr.Zero);
                }
            }
            var buttons = GetMouseState(out var x, out var y);
            sample = s_latch.Apply(new PointerSample(x, y, (buttons & LeftButton) != 0, GetMouseFocus() == window));
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            s_broken = true;
            return false;
        }
    }
}
