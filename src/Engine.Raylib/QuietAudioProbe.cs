using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Keeps the native sound libraries quiet while the audio device is probed: Raylib's own trace lines and, on Linux,
/// the ALSA library's error handler, which otherwise prints some forty lines when there is no sound card. The game
/// says in one line of its own what it found.
/// </summary>
internal static unsafe class QuietAudioProbe
{
    /// <summary>Runs <paramref name="probe"/> with the native messages off, then puts Raylib's level back to <paramref name="restoreLevel"/>.</summary>
    public static T Run<T>(Func<T> probe, Raylib_cs.TraceLogLevel restoreLevel)
    {
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.None);
        var setHandler = AlsaSetErrorHandler();
        if (setHandler is not null) setHandler((nint)(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>)&Ignore);
        try
        {
            return probe();
        }
        finally
        {
            // A null handler puts ALSA's default back.
            if (setHandler is not null) setHandler(0);
            Raylib_cs.Raylib.SetTraceLogLevel(restoreLevel);
        }
    }

    // snd_lib_error_handler_t is variadic; the fixed arguments come first and are all this handler looks at (none).
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int err, nint fmt) { }

    private static delegate* unmanaged[Cdecl]<nint, int> AlsaSetErrorHandler()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return null;
        return NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var export)
            ? (delegate* unmanaged[Cdecl]<nint, int>)export
            : null;
    }
}
