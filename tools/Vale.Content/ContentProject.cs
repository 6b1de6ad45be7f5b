using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vale.Content;

/// <summary>The source tree's "content.json": which files go into which bundle.</summary>
public sealed class ContentProject
{
    public const string FileName = "content.json";

    public sealed class BundleSpec
    {
        /// <summary>Bundle name as the manifest lists it: a relative path ending in ".unity3d".</summary>
        [JsonPropertyName("name")] public string Name { get; set; } = "";
        /// <summary>Project paths (relative to the content folder) of files, or of folders whose files all go in.</summary>
        [JsonPropertyName("assets")] public List<string> Assets { get; set; } = new();
        /// <summary>Bundles this one needs besides those its templates refer to.</summary>
        [JsonPropertyName("dependencies")] public List<string> Dependencies { get; set; } = new();
    }

    /// <summary>A file copied as it is into the content (videos, which play from files).</summary>
    public sealed class FileSpec
    {
        /// <summary>Relative path in the built content, as the client names it.</summary>
        [JsonPropertyName("name")] public string Name { get; set; } = "";
        /// <summary>Project path of the source file.</summary>
        [JsonPropertyName("source")] public string Source { get; set; } = "";
    }

    [JsonPropertyName("bundles")] public List<BundleSpec> Bundles { get; set; } = new();
    [JsonPropertyName("files")] public List<FileSpec> Files { get; set; } = new();
    /// <summary>Folder of the Lua scripts, packed into the script bundles under "lua/64/" and "lua/32/".</summary>
    [JsonPropertyName("lua")] public string? Lua { get; set; }
    /// <summary>Folder of the resources shipped only inside the application (loaded by path).</summary>
    [JsonPropertyName("resources")] public string? Resources { get; set; }

    public static ContentProject Load(string contentDir)
    {
        var path = Path.Combine(contentDir, FileName);
        if (!File.Exists(path)) throw new ContentException(path, 0, "no content.json in the content folder");
        ContentProject? p;
        try
        {
            p = JsonSerializer.Deserialize<ContentProject>(File.ReadAllBytes(path),
                new JsonSerializerOptions { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow });
        }
        catch (JsonException e) { throw new ContentException(path, (int)(e.LineNumber ?? -1) + 1, e.Message); }
        if (p == null) throw new ContentException(path, 1, "empty project");
        var text = File.ReadAllText(path);
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var b in p.Bundles)
        {
            int line = LineOf(text, "\"" + b.Name + "\"");
            if (!IsBundleName(b.Name)) throw new ContentException(path, line, $"bundle name \"{b.Name}\" must be a relative path ending in \".unity3d\"");
            if (b.Name.StartsWith("lua/", StringComparison.OrdinalIgnoreCase)) throw new ContentException(path, line, $"bundle name \"{b.Name}\": \"lua/\" is kept for the script bundles");
            if (string.Equals(b.Name, Vale.Engine.PackagedResources.BundleFileName, StringComparison.OrdinalIgnoreCase))
                throw new ContentException(path, line, $"bundle name \"{b.Name}\" is kept for the packaged resources");
            if (!seen.Add(b.Name)) throw new ContentException(path, line, $"bundle \"{b.Name}\" is listed twice");
        }
        foreach (var f in p.Files)
        {
            int line = LineOf(text, "\"" + f.Name + "\"");
            if (f.Name.Length == 0 || f.Name.StartsWith('/') || f.Name.Contains('\\') || f.Name.Contains(':') || f.Name.Split('/').Any(s => s is "" or "." or ".."))
                throw new ContentException(path, line, $"file name \"{f.Name}\" must be a relative path");
            if (f.Name.EndsWith(".unity3d", StringComparison.OrdinalIgnoreCase) || f.Name.StartsWith("lua/", StringComparison.OrdinalIgnoreCase)
                || f.Name is "files.txt" or "StreamingAssets" || !seen.Add(f.Name))
                throw new ContentException(path, line, $"file name \"{f.Name}\" clashes with a bundle or a built file");
        }
        return p;
    }

    public static bool IsBundleName(string name) =>
        name.EndsWith(".unity3d", StringComparison.Ordinal) && !name.StartsWith('/') && !name.Contains('\\')
        && !name.Split('/').Any(s => s is "" or "." or "..") && !name.Contains(':');

    /// <summary>1-based line of the first occurrence of <paramref name="needle"/>, or 0.</summary>
    public static int LineOf(string text, string needle, int occurrence = 0)
    {
        int at = -1;
        for (int k = 0; k <= occurrence; k++)
        {
            at = text.IndexOf(needle, at + 1, StringComparison.Ordinal);
            if (at < 0) return 0;
        }
        int line = 1;
        for (int i = 0; i < at; i++) if (text[i] == '\n') line++;
        return line;
    }
}
