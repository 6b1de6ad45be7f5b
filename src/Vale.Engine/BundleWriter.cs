using System.IO.Compression;
using System.Text.Json;

namespace Vale.Engine;

/// <summary>
/// Writes a bundle file. Output depends only on what was added: entries are sorted by name, every entry carries
/// the same fixed time stamp, and the index is written first.
/// </summary>
public sealed class BundleWriter
{
    /// <summary>The time stamp of every entry (zip time has no zone; this is the earliest it can hold plus a day).</summary>
    public static readonly DateTimeOffset FixedTime = new(1980, 1, 2, 0, 0, 0, TimeSpan.Zero);

    readonly BundleIndex _index;
    readonly SortedDictionary<string, (byte[] Data, bool Compress)> _entries = new(StringComparer.Ordinal);

    public BundleWriter(string bundleName) { _index = new BundleIndex { Name = bundleName }; }

    public string Name => _index.Name;
    public IReadOnlyList<BundleAssetEntry> Assets => _index.Assets;

    /// <summary>Adds an asset; a payload goes into its own entry named after the asset's position.</summary>
    public int Add(BundleAssetEntry asset, byte[]? payload = null, bool compress = true)
    {
        int i = _index.Assets.Count;
        if (payload != null)
        {
            asset.Data = $"data/{i:D4}";
            _entries[asset.Data] = (payload, compress);
        }
        _index.Assets.Add(asset);
        return i;
    }

    public byte[] ToBytes()
    {
        using var ms = new MemoryStream();
        Write(ms);
        return ms.ToArray();
    }

    public void Write(Stream output)
    {
        using var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true);
        WriteEntry(zip, BundleIndex.EntryName, JsonSerializer.SerializeToUtf8Bytes(_index, BundleIndex.Json), true);
        foreach (var (name, (data, compress)) in _entries) WriteEntry(zip, name, data, compress);
    }

    internal static void WriteEntry(ZipArchive zip, string name, byte[] data, bool compress)
    {
        var e = zip.CreateEntry(name, compress ? CompressionLevel.Optimal : CompressionLevel.NoCompression);
        e.LastWriteTime = FixedTime;
        using var s = e.Open();
        s.Write(data);
    }
}
