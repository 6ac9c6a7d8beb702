using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Farm.Desktop.Audio;

/// <summary>
/// Opens the audio device without the sound libraries writing on the player's console: on a
/// machine with no device, Linux's sound library prints a dozen error lines and raylib a warning
/// while they look for one. The game's own log says once that it runs silent; that is enough.
/// </summary>
internal static unsafe class QuietDeviceProbe
{
    public static void InitAudioDevice()
    {
        var quiet = SilenceAlsa(true);
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            Raylib.InitAudioDevice();
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (quiet) SilenceAlsa(false);
        }
    }

    /// <summary>Sets (or takes back) a handler that drops the library's error lines; false where there is no such library.</summary>
    private static bool SilenceAlsa(bool silent)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return snd_lib_error_set_handler(silent ? &Ignore : null) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler);

    // The library calls it with a format's arguments after these; they are not read.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Ignore(byte* file, int line, byte* function, int error, byte* format)
    {
    }
}
