using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Crumbtart.Desktop.Audio;

/// <summary>
/// Keeps the ALSA library from printing to the console. OpenAL's ALSA backend opens libasound, whose
/// default error handler writes lines such as "ALSA lib confmisc.c:855:(parse_card) cannot find card
/// '0'" to stderr on a machine without a sound card, although the game already falls back to silence
/// and logs one line of its own. A quiet handler is installed in the same library (it is shared by
/// soname) before the device is opened.
/// </summary>
internal static unsafe class AlsaQuiet
{
    private static bool _done;

    public static void Apply()
    {
        if (_done || !OperatingSystem.IsLinux()) return;
        _done = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var set)) return;
        // the handler is variadic in C; one that reads only its fixed arguments may stand for it
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>, int>)set)(&Ignore);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Ignore(IntPtr file, int line, IntPtr function, int error, IntPtr format)
    {
    }
}
