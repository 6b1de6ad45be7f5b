/*
 * Feeds mouse button, key, character and cursor events from raylib's window to one RaylibInput as
 * they happen. On Linux, TryInstall has Resolve find the GLFW functions once: Dl.Addr gives the
 * library's path and load base, ElfSymbols.Find reads the symbol values from that file, and their
 * sums become callable pointers. TryInstall then swaps in the four hooks and keeps the callbacks
 * they replace, which each hook calls before passing the event to the target. Pointers and target
 * are static, so one input is served at a time, and a window must be current before TryInstall is
 * called. On Windows the work goes to WindowMessageHook.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vale.Engine.Desktop;

/// <summary>
/// Hooks the window library's own input callbacks so every press and release arrives as an event. Raylib links
/// GLFW into its native library without exporting it, but the library keeps its symbol table: the GLFW functions'
/// offsets are read from the file and placed by the library's load address (checked against an exported raylib
/// function first). Each hook calls the callback raylib installed before it, so raylib's own state stays right.
/// Raylib's Windows build offers neither, so there the window's messages are taken instead (<see cref="WindowMessageHook"/>).
/// </summary>
internal static unsafe class GlfwCallbacks
{
    /// <summary>
    /// Null before the first install and after Release; the hooks then still call raylib's
    /// callbacks and drop the event for the engine.
    /// </summary>
    static RaylibInput? _target;
    /// <summary>
    /// The callbacks that were in place before the hooks, as returned by the GLFW setters. Install
    /// once per window: a second install would get the hook itself back as the previous callback,
    /// and it would call itself without end.
    /// </summary>
    static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _prevButton;
    static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> _prevKey;
    static delegate* unmanaged[Cdecl]<nint, uint, void> _prevChar;
    static delegate* unmanaged[Cdecl]<nint, double, double, void> _prevCursor;
    static Functions? _functions;
    /// <summary>
    /// Why Resolve failed. After the first attempt either this or _functions is set, so a failure
    /// is remembered and the file is not read again.
    /// </summary>
    static string? _unavailable;

    /// <summary>
    /// GLFW entry points as raw pointers. Each setter takes a window and a new callback and returns
    /// the old one; the signatures must match GLFW's C declarations exactly, since nothing checks
    /// them at the call.
    /// </summary>
    sealed class Functions
    {
        public delegate* unmanaged[Cdecl]<nint> GetCurrentContext;
        public delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>> SetMouseButton;
        public delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>> SetKey;
        public delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, uint, void>, delegate* unmanaged[Cdecl]<nint, uint, void>> SetChar;
        public delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, double, double, void>, delegate* unmanaged[Cdecl]<nint, double, double, void>> SetCursorPos;
    }

    /// <summary>Routes the current window's mouse-button, key, character and cursor callbacks to <paramref name="target"/>.</summary>
    public static bool TryInstall(RaylibInput target, out string reason)
    {
        if (OperatingSystem.IsWindows()) return WindowMessageHook.TryInstall(target, out reason);
        reason = "";
        if (_functions == null && _unavailable == null)
        {
            // Any failure here becomes a reason for the caller instead of an exception.
            try { _functions = Resolve(); }
            catch (Exception e) { _unavailable = e.Message; }
        }
        if (_functions is not { } f) { reason = _unavailable!; return false; }
        // GLFW reports the context current on the calling thread, so this must run on the thread
        // that opened the window.
        nint window = f.GetCurrentContext();
        if (window == 0) { reason = "no current window"; return false; }
        // Set before the hooks go in, so that the first event already has a receiver.
        _target = target;
        _prevButton = f.SetMouseButton(window, &OnButton);
        _prevKey = f.SetKey(window, &OnKey);
        _prevChar = f.SetChar(window, &OnChar);
        _prevCursor = f.SetCursorPos(window, &OnCursor);
        return true;
    }

    /// <summary>Stops sending events to <paramref name="target"/> (the window it watched is going away).</summary>
    public static void Release(RaylibInput target)
    {
        WindowMessageHook.Release(target);
        // Only the current target is cleared, so a late release by an older input leaves a newer
        // one connected. The native hooks stay installed.
        if (_target == target) _target = null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnButton(nint window, int button, int action, int mods)
    {
        // Raylib's callback runs first, so its state already includes this event when the target
        // sees it.
        if (_prevButton != null) _prevButton(window, button, action, mods);
        try { _target?.OnButton(button, action); }
        catch (Exception e) { Log.Exception(e); } // an exception must not unwind into native code
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        if (_prevKey != null) _prevKey(window, key, scancode, action, mods);
        try { _target?.OnKey(key, action, mods); }
        catch (Exception e) { Log.Exception(e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnChar(nint window, uint codepoint)
    {
        if (_prevChar != null) _prevChar(window, codepoint);
        try { _target?.OnChar((int)codepoint); }
        catch (Exception e) { Log.Exception(e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnCursor(nint window, double x, double y)
    {
        if (_prevCursor != null) _prevCursor(window, x, y);
        try { _target?.OnCursor(x, y); }
        catch (Exception e) { Log.Exception(e); }
    }

    static Functions Resolve()
    {
        if (!OperatingSystem.IsLinux()) throw new PlatformNotSupportedException("raylib's build for this platform does not expose its window library's callbacks");
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib))
            throw new DllNotFoundException("raylib's native library is not loaded");
        // An exported function serves as the anchor: its real address is known, so it can locate
        // the library and later verify the offsets.
        nint anchor = NativeLibrary.GetExport(lib, "InitWindow");
        if (!Dl.Addr(anchor, out var file, out var loadBase)) throw new InvalidOperationException("dladdr does not know raylib's library");

        var names = new[] { "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "glfwSetCharCallback", "glfwSetCursorPosCallback" };
        var found = ElfSymbols.Find(file, names);
        foreach (var n in names)
            if (!found.ContainsKey(n)) throw new EntryPointNotFoundException($"{n} is not in the symbol table of {file}");
        // The offsets must place the exported function where the loader put it, or they mean nothing here.
        if (loadBase + (nint)found["InitWindow"] != anchor)
            throw new InvalidOperationException($"the symbol table of {file} does not match the loaded library");
        // Symbol values in a shared library are relative to its load base: base 0x7f0000000000 and
        // value 0x1234 give 0x7f0000001234.
        nint At(string n) => loadBase + (nint)found[n];
        return new Functions
        {
            GetCurrentContext = (delegate* unmanaged[Cdecl]<nint>)At("glfwGetCurrentContext"),
            SetMouseButton = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)At("glfwSetMouseButtonCallback"),
            SetKey = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>>)At("glfwSetKeyCallback"),
            SetChar = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, uint, void>, delegate* unmanaged[Cdecl]<nint, uint, void>>)At("glfwSetCharCallback"),
            SetCursorPos = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, double, double, void>, delegate* unmanaged[Cdecl]<nint, double, double, void>>)At("glfwSetCursorPosCallback"),
        };
    }

    static class Dl
    {
        /// <summary>
        /// Mirrors C's Dl_info, which dladdr fills in; the field order and pointer sizes must stay
        /// as they are.
        /// </summary>
        [StructLayout(LayoutKind.Sequential)]
        struct DlInfo { public nint FileName, FileBase, SymbolName, SymbolAddress; }

        [DllImport("libc.so.6", EntryPoint = "dladdr")] static extern int DladdrC(nint address, out DlInfo info);
        [DllImport("libdl.so.2", EntryPoint = "dladdr")] static extern int DladdrDl(nint address, out DlInfo info);

        public static bool Addr(nint address, out string file, out nint loadBase)
        {
            DlInfo info;
            int ok;
            try { ok = DladdrC(address, out info); }
            catch (EntryPointNotFoundException) { ok = DladdrDl(address, out info); } // glibc before 2.34
            // dladdr returns 0 when no loaded library contains the address, and the path is then
            // left empty.
            file = ok != 0 ? Marshal.PtrToStringUTF8(info.FileName) ?? "" : "";
            loadBase = info.FileBase;
            return ok != 0 && file.Length > 0;
        }
    }
}

/// <summary>Reads defined function symbols out of a 64-bit little-endian ELF file's full symbol table.</summary>
internal static class ElfSymbols
{
    /// <summary>
    /// Returns symbol values by name. Names that are not found are simply absent, so the caller
    /// must check; if a name occurs twice, the later entry wins.
    /// </summary>
    public static Dictionary<string, ulong> Find(string path, IReadOnlyCollection<string> names)
    {
        var b = File.ReadAllBytes(path);
        if (b.Length < 64 || b[0] != 0x7F || b[1] != (byte)'E' || b[2] != (byte)'L' || b[3] != (byte)'F')
            throw new InvalidDataException($"{path} is not an ELF file");
        // Byte 4 is the class (2 is 64-bit) and byte 5 the byte order (1 is little-endian); the
        // fixed offsets below hold only for this layout.
        if (b[4] != 2 || b[5] != 1) throw new InvalidDataException($"{path} is not a 64-bit little-endian ELF file");
        ulong shoff = U64(b, 0x28);
        int shentsize = U16(b, 0x3A), shnum = U16(b, 0x3C);
        if (shoff == 0 || shentsize < 64 || shoff + (ulong)(shentsize * shnum) > (ulong)b.Length)
            throw new InvalidDataException($"{path} has no readable section table");
        var wanted = new HashSet<string>(names);
        var found = new Dictionary<string, ulong>();
        for (int i = 0; i < shnum; i++)
        {
            int sh = checked((int)shoff + i * shentsize);
            if (U32(b, sh + 4) != 2) continue; // SHT_SYMTAB; stripped libraries have none
            long symOff = (long)U64(b, sh + 0x18), symSize = (long)U64(b, sh + 0x20), entSize = (long)U64(b, sh + 0x38);
            // The symbol table's link field holds the index of the section with its names.
            int strSec = checked((int)shoff + (int)U32(b, sh + 0x28) * shentsize);
            long strOff = (long)U64(b, strSec + 0x18), strSize = (long)U64(b, strSec + 0x20);
            // A symbol entry is 24 bytes; a smaller stride would overlap entries, and zero would
            // never advance the loop.
            if (entSize < 24 || symOff + symSize > b.Length || strOff + strSize > b.Length) throw new InvalidDataException($"{path} has a damaged symbol table");
            for (long s = symOff; s + 24 <= symOff + symSize; s += entSize)
            {
                // The low four bits of the info byte are the type, 2 for a function: 0x12 (global)
                // and 0x02 (local) both pass, which is how unexported functions are found. Section
                // index 0 marks a symbol defined elsewhere.
                if ((b[s + 4] & 0xF) != 2 || U16(b, (int)s + 6) == 0) continue; // defined functions only
                // The entry's first field is an offset into the string table, where the name ends
                // at a zero byte.
                long nameAt = strOff + U32(b, (int)s);
                if (nameAt >= strOff + strSize) continue;
                int end = Array.IndexOf(b, (byte)0, (int)nameAt);
                if (end < 0) continue;
                var name = System.Text.Encoding.ASCII.GetString(b, (int)nameAt, end - (int)nameAt);
                if (wanted.Contains(name)) found[name] = U64(b, (int)s + 8);
            }
        }
        return found;
    }

    static int U16(byte[] b, int at) => BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(at));
    static uint U32(byte[] b, int at) => BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at));
    static ulong U64(byte[] b, int at) => BinaryPrimitives.ReadUInt64LittleEndian(b.AsSpan(at));
}
