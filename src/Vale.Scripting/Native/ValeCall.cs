using System.Reflection;
using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Vale.Scripting.Native;

/// <summary>
/// The C entry of bound calls (vale_call.c: built and embedded on Linux when a C compiler is present, cross-built
/// as vale_call.dll beside the executable by a Windows publish). It raises
/// the errors that managed code reports, so no Lua wrapper function is needed per call. Unavailable (null)
/// when the library was not built or cannot load; set VALE_LUA_NO_NATIVE_CALL=1 to turn it off.
/// </summary>
internal static unsafe class ValeCall
{
    private static IntPtr _lib;

    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> Entry = Load();

    /// <summary>Another function of the library, or null (also when an older library lacks it).</summary>
    internal static IntPtr Export(string name) => _lib != IntPtr.Zero && NativeLibrary.TryGetExport(_lib, name, out var fn) ? fn : IntPtr.Zero;

    /// <summary>Tests switch between the C entry and the Lua wrappers for states created afterwards.</summary>
    internal static bool Disabled { get; set; } = Environment.GetEnvironmentVariable("VALE_LUA_NO_NATIVE_CALL") == "1";

    public static bool Available => Entry != null && !Disabled;

    /// <summary>The library's file name on this platform (Linux builds also embed it).</summary>
    internal static string FileName => OperatingSystem.IsWindows() ? "vale_call.dll" : "libvalecall.so";

    private static delegate* unmanaged[Cdecl]<IntPtr, int> Load()
    {
        try
        {
            // A published client carries the library beside the executable: loaded from there, nothing is written.
            string path = Path.Combine(AppContext.BaseDirectory, FileName);
            if (!File.Exists(path))
            {
                using var res = OperatingSystem.IsLinux() ? typeof(ValeCall).Assembly.GetManifestResourceStream(FileName) : null;
                if (res == null)
                {
                    ScriptLog.Warning($"bound calls use Lua wrappers: this build carries no native call entry ({FileName} is not beside the executable)");
                    return null;
                }
                var bytes = new byte[res.Length];
                res.ReadExactly(bytes);
                path = Extract(bytes);
            }
            IntPtr lib = _lib = NativeLibrary.Load(path);
            IntPtr lua = NativeLibrary.Load("lua54", typeof(ValeCall).Assembly, null);
            var init = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, void>)NativeLibrary.GetExport(lib, "vale_init");
            init((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int>)&Binding.BoundMember.NativeEntry,
                NativeLibrary.GetExport(lua, "lua_tointegerx"),
                NativeLibrary.GetExport(lua, "lua_error"));
            if (LuaStack.Direct) ((delegate* unmanaged[Cdecl]<int, void>)NativeLibrary.GetExport(lib, "vale_direct"))(1);
            ScriptLog.Info($"bound calls use the native call entry {path}");
            return (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(lib, "vale_call");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            ScriptLog.Warning($"bound calls use Lua wrappers: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Writes the library into a per-user folder named by its hash (only the user can write there) and
    /// checks the file's bytes before it is loaded.
    /// </summary>
    private static string Extract(byte[] bytes)
    {
        string hash = Convert.ToHexString(SHA256.HashData(bytes))[..16].ToLowerInvariant();
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root)) root = Path.GetTempPath();
        string dir = Path.Combine(root, "vale", "native", hash);
        Directory.CreateDirectory(dir);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        string path = Path.Combine(dir, FileName);
        if (!File.Exists(path) || !File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
        {
            string tmp = path + "." + Environment.ProcessId + ".tmp";
            File.WriteAllBytes(tmp, bytes);
            File.Move(tmp, path, overwrite: true);
        }
        if (!File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) throw new IOException("extracted library does not match");
        return path;
    }
}
