using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Cindervale.Desktop.Platform;

/// <summary>
/// libasound prints dozens of lines to stderr when there is no sound card, past raylib's log
/// level; a no-op error handler installed before the audio device opens keeps the console clean.
/// </summary>
public static unsafe partial class AlsaQuiet
{
    public static void Install()
    {
        try
        {
            snd_lib_error_set_handler(&Ignore);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // no ALSA at all: nothing to silence
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Ignore(sbyte* file, int line, sbyte* function, int err, sbyte* fmt) { }

    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);
}
