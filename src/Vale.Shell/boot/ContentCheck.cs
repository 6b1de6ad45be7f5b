using System.Text;
using Vale.Engine;

namespace Vale.Shell.Boot;

/// <summary>
/// After an install: the bundle manifest and "files.txt" that the packages put in the data directory must
/// parse, or the install counts as failed (the version is not stored and the packages are fetched again).
/// Copies only in the packaged content are the application's own and are not checked.
/// </summary>
public static class ContentCheck
{
    public const string ManifestBundle = "StreamingAssets";
    public const string ContentList = "files.txt";

    /// <summary>What is wrong with the data directory's manifest or content list; null when both are sound.</summary>
    public static string? Problem(string dataPath)
    {
        var list = dataPath + ContentList;
        if (File.Exists(list) && ContentListProblem(File.ReadAllBytes(list)) is { } why)
            return $"{list}: {why}";
        var manifest = dataPath + ManifestBundle;
        if (File.Exists(manifest))
        {
            AssetBundle? b = null;
            try
            {
                b = AssetBundle.Open(manifest);
                if (b.LoadAsset<AssetBundleManifest>("AssetBundleManifest") == null)
                    return $"{manifest}: no AssetBundleManifest asset";
            }
            catch (AssetBundleException e) { return e.Message; }
            finally { b?.Unload(true); }
        }
        return null;
    }

    /// <summary>Why the bytes are not a content list (UTF-8 lines "bundle|hash|path|size"); null when they are.</summary>
    public static string? ContentListProblem(byte[] bytes)
    {
        string text;
        try { text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes); }
        catch (DecoderFallbackException) { return "not UTF-8 text"; }
        int line = 0;
        foreach (var raw in text.Split('\n'))
        {
            line++;
            var l = raw.Trim();
            if (l.Length == 0) continue;
            var fields = l.Split('|');
            if (fields.Length < 3 || fields[0].Length == 0 || fields[2].Length == 0)
                return $"line {line} is not \"bundle|hash|path|size\"";
        }
        return null;
    }
}
