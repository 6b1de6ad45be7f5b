using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vale.Engine.Desktop;

/// <summary>
/// ALSA prints its own lines to the terminal while the audio library probes for a sound card (dozens on a
/// machine without one). They are counted here instead; the audio device's one log line says what happened.
/// </summary>
internal static unsafe class AlsaQuiet
{
    static int _messages;
    static bool _tried;

    /// <summary>Messages ALSA has reported since <see cref="Install"/>.</summary>
    public static int Messages => Volatile.Read(ref _messages);

    /// <summary>Routes ALSA's error messages away from the terminal; does nothing where ALSA is not there.</summary>
    public static void Install()
    {
        if (_tried || !OperatingSystem.IsLinux()) return;
        _tried = true;
        // the audio library opens the same shared object by this name, so the handler is the one it uses
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged[Cdecl]<nint, int>)set)((nint)(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>)&Count);
    }

    // ALSA's handler is variadic; the arguments after the format are not read, which the C calling convention allows.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Count(nint file, int line, nint function, int err, nint format) => Interlocked.Increment(ref _messages);
}
