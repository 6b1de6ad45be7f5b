namespace Vale.Scripting.Modules;

/// <summary>
/// The native modules a state can open, by the name of their open function: our C# modules (cjson, struct,
/// sproto.core, pb and its submodules, protobuf.c) and the system-built C modules (lpeg, socket.core, mime.core;
/// see <see cref="SystemModules"/>).
/// </summary>
public static class NativeLibraries
{
    /// <summary>The module name <c>require</c> knows each open function by.</summary>
    public static string ModuleName(string openName) => openName switch
    {
        "luaopen_sproto_core" => "sproto.core",
        "luaopen_protobuf_c" => "protobuf.c",
        "luaopen_socket_core" => "socket.core",
        "luaopen_mime_core" => "mime.core",
        "luaopen_cjson" => "cjson",
        "luaopen_cjson_safe" => "cjson.safe",
        _ => openName.StartsWith("luaopen_", StringComparison.Ordinal) ? openName["luaopen_".Length..].Replace('_', '.') : openName,
    };

    /// <summary>
    /// Pushes the module of the open function <paramref name="openName"/>; false (nothing pushed) when it does not
    /// exist, with the reason in <paramref name="why"/>.
    /// </summary>
    public static bool Open(LuaState s, string openName, out string why)
    {
        why = "";
        switch (openName)
        {
            case "luaopen_cjson": CJson.Push(s, false); return true;
            case "luaopen_cjson_safe": CJson.Push(s, true); return true;
            case "luaopen_struct": StructLib.Push(s); return true;
            case "luaopen_sproto_core": SprotoCore.Push(s); return true;
            case "luaopen_pb": PbModule.Push(s); return true;
            case "luaopen_protobuf_c": PbcModule.Push(s); return true;
        }
        if (PbSubmodule(openName) is { } sub)
        {
            PbModule.PushSub(s, sub);
            return true;
        }
        if (SystemModules.Handles(openName)) return SystemModules.Open(s, openName, out why);
        why = "not provided by this runtime";
        return false;
    }

    /// <summary>Pushes a preload loader for <paramref name="openName"/>; false (nothing pushed) when it does not exist.</summary>
    internal static bool PushLoader(LuaState s, string openName, out string why)
    {
        if (SystemModules.Handles(openName)) return SystemModules.PushLoader(s, openName, out why);
        why = "";
        if (openName is "luaopen_cjson" or "luaopen_cjson_safe" or "luaopen_struct" or "luaopen_sproto_core" or "luaopen_pb" or "luaopen_protobuf_c"
            || PbSubmodule(openName) != null)
        {
            s.Registry.PushRawFunction(openName, (st, L) => Open(st, openName, out var e) ? 1 : throw new InvalidOperationException(e));
            return true;
        }
        why = "not provided by this runtime";
        return false;
    }

    /// <summary>The pb submodule ("io" for luaopen_pb_io) an open function names, or null.</summary>
    private static string? PbSubmodule(string openName)
    {
        if (!openName.StartsWith("luaopen_pb_", StringComparison.Ordinal)) return null;
        string sub = openName["luaopen_pb_".Length..];
        return PbModule.Submodules.Contains(sub) ? sub : null;
    }

    /// <summary>The protobuf modules' functions, for the surface listing: "native MODULE" lines, each function under it.</summary>
    public static string DescribeModules()
    {
        using var s = new LuaState();
        var sb = new System.Text.StringBuilder();
        var opens = PbModule.Submodules.Order(StringComparer.Ordinal).Select(sub => "luaopen_pb_" + sub).Prepend("luaopen_pb").Append("luaopen_protobuf_c");
        foreach (var open in opens)
        {
            string name = ModuleName(open);
            if (!s.OpenLibrary(open)) throw new InvalidOperationException($"{name} does not open");
            s.SetLoaded("__listed");
            var names = s.DoString("""
                local t, out = package.loaded.__listed, {}
                for k, v in pairs(t) do if type(v) == "function" then out[#out + 1] = k end end
                table.sort(out)
                return table.concat(out, " ")
                """)[0] as string ?? "";
            sb.Append("native ").Append(name).Append('\n');
            foreach (var f in names.Split(' ', StringSplitOptions.RemoveEmptyEntries)) sb.Append("  function ").Append(f).Append('\n');
        }
        return sb.ToString();
    }
}
