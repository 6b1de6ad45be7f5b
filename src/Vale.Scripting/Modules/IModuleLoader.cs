namespace Vale.Scripting.Modules;

/// <summary>How this platform finds and opens a Lua C module's library.</summary>
internal interface IModuleLoader
{
    /// <summary>The library file suffix (".so", ".dll").</summary>
    string Suffix { get; }

    /// <summary>Folders searched for C modules, <paramref name="bundled"/> first.</summary>
    string[] CModuleDirs(string bundled);

    /// <summary>Folders searched for the modules' Lua halves, <paramref name="bundled"/> first.</summary>
    string[] LuaModuleDirs(string bundled);

    /// <summary>Loads the library at <paramref name="path"/> and returns its export <paramref name="openName"/>; zero with <paramref name="why"/> set on failure.</summary>
    IntPtr OpenFunction(string path, string openName, out string why);
}
