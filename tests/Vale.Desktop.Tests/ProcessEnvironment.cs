using System.Runtime.InteropServices;

namespace Vale.Desktop.Tests;

/// <summary>
/// The process's own environment, as native libraries (the window library, ALSA) read it: .NET keeps a copy of
/// its own that <see cref="Environment.SetEnvironmentVariable(string, string)"/> changes alone.
/// </summary>
static partial class ProcessEnvironment
{
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int NativeSetEnv(string name, string value, int overwrite);

    public static void SetNative(string name, string value) => NativeSetEnv(name, value, 1);
}
