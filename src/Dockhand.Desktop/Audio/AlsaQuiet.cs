using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Dockhand.Desktop.Audio;

/// <summary>
/// The ALSA library prints every failure of its own on standard error, a score of lines when a
/// machine has no sound card. Opening the audio device gives it a handler that says nothing
/// first: whether there is sound is then told in one line of the game's own.
/// </summary>
internal static unsafe partial class AlsaQuiet
{
    private static int done;

    /// <summary>Quiets ALSA for the rest of the run (once; nothing happens without the library).</summary>
    public static void Apply()
    {
        if (Interlocked.Exchange(ref done, 1) != 0 || !OperatingSystem.IsLinux()) return;
        try
        {
            snd_lib_error_set_handler(&Ignore);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA: nothing of it to quiet.
        }
    }

    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    /// <summary>The handler takes a format and its arguments after these; it reads none of them.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Ignore(nint file, int line, nint function, int error, nint format) { }
}
