/*
 * Builds bundle bytes in memory for tests and gives them a disposable folder on disk. TempDir
 * creates a fresh directory when constructed, writes files below it and deletes the whole tree on
 * Dispose. The bundle fixtures feed entries to a BundleWriter and return its bytes, while RawZip
 * bypasses that writer so an index can hold any text.
 */
using System.IO.Compression;
using System.Text;
using Vale.Engine;

namespace Vale.Engine.Tests.Assets;

/// <summary>Small bundle files written to a temp folder for one test class.</summary>
public sealed class TempDir : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("vale-assets-").FullName;
    public string File(string rel) => System.IO.Path.Combine(Path, rel);

    public string Write(string rel, byte[] bytes)
    {
        var p = File(rel);
        // rel may name subfolders, which WriteAllBytes would not create; for a folder that exists
        // this does nothing.
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(p)!);
        System.IO.File.WriteAllBytes(p, bytes);
        return p;
    }

    /// <summary>
    /// A file still held open raises IOException; it is swallowed so that clean-up cannot fail a
    /// test that passed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
}

public static class BundleFixtures
{
    /// <summary>A 4x2 texture "atlas" with sprites "left" and "right", a text, a material and a clip.</summary>
    public static byte[] Mixed(string name = "mixed.unity3d")
    {
        var w = new BundleWriter(name);
        var px = new byte[4 * 2 * 4];
        for (int i = 0; i < px.Length; i++) px[i] = (byte)i;
        // Add returns the entry's index, which the sprites and the material store as Texture, so
        // the atlas has to be added before them.
        int tex = w.Add(new BundleAssetEntry { Name = "atlas", File = "atlas.png", Kind = AssetKind.Texture, Width = 4, Height = 2, Path = "Assets/Resources/atlas.png" }, px);
        w.Add(new BundleAssetEntry { Name = "left", Kind = AssetKind.Sprite, Texture = tex, Rect = [0, 0, 2, 2], Border = [1, 0, 0, 0] });
        w.Add(new BundleAssetEntry { Name = "right", Kind = AssetKind.Sprite, Texture = tex, Rect = [2, 0, 2, 2] });
        w.Add(new BundleAssetEntry { Name = "emoji", File = "emoji.txt", Kind = AssetKind.Text }, Encoding.UTF8.GetBytes("head\n#a"));
        w.Add(new BundleAssetEntry { Name = "Gray", File = "Gray.mat", Kind = AssetKind.Material, Shader = "Sprites/DefaultGray", Texture = tex, Floats = new() { ["_Stencil"] = 1 } });
        w.Add(new BundleAssetEntry { Name = "beep", File = "beep.wav", Kind = AssetKind.Audio, Format = "wav" }, [1, 2, 3]);
        return w.ToBytes();
    }

    public static byte[] Template(string bundle, string json, params (string Name, string Kind, byte[]? Data)[] extra)
    {
        var w = new BundleWriter(bundle);
        foreach (var (n, k, d) in extra) w.Add(new BundleAssetEntry { Name = n, Kind = k, Width = 1, Height = 1 }, d);
        // The entry is named after the last path segment without its extension: "ui/panel.unity3d"
        // gives "panel".
        w.Add(new BundleAssetEntry { Name = System.IO.Path.GetFileNameWithoutExtension(bundle.Split('/')[^1]), Kind = AssetKind.Template }, Encoding.UTF8.GetBytes(json));
        return w.ToBytes();
    }

    /// <summary>A zip whose entries are given verbatim (for broken indexes).</summary>
    public static byte[] RawZip(params (string Name, string Text)[] entries)
    {
        using var ms = new MemoryStream();
        // The zip directory is written when the archive is disposed, so this block must end before
        // ToArray; the true argument keeps the stream open past that.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
            foreach (var (n, t) in entries)
            {
                using var s = zip.CreateEntry(n).Open();
                s.Write(Encoding.UTF8.GetBytes(t));
            }
        return ms.ToArray();
    }
}
