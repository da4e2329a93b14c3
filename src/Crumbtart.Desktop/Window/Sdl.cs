using System.Runtime.InteropServices;

namespace Crumbtart.Desktop.Window;

/// <summary>
/// The SDL library under MonoGame's DesktopGL window. It is already loaded by the time the window
/// exists; this finds the same copy so the few calls MonoGame does not wrap can be made directly.
/// </summary>
internal static class Sdl
{
    private static readonly Lazy<IntPtr> Handle = new(Load);

    /// <summary>The library's handle, or zero where it cannot be found.</summary>
    public static IntPtr Library => Handle.Value;

    /// <summary>An exported function's address, or zero.</summary>
    public static IntPtr Export(string name) =>
        Library != IntPtr.Zero && NativeLibrary.TryGetExport(Library, name, out var f) ? f : IntPtr.Zero;

    private static IntPtr Load()
    {
        foreach (var name in new[] { "libSDL2-2.0.so.0", "SDL2", "libSDL2-2.0.0.dylib", "SDL2.dll" })
        {
            if (NativeLibrary.TryLoad(name, typeof(Microsoft.Xna.Framework.Game).Assembly, null, out var handle)) return handle;
            var local = Path.Combine(AppContext.BaseDirectory, "runtimes", RuntimeInformation.RuntimeIdentifier, "native", name);
            if (File.Exists(local) && NativeLibrary.TryLoad(local, out handle)) return handle;
        }
        return IntPtr.Zero;
    }
}
