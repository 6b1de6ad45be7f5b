using System.IO.Compression;
using Vale.Engine;
using Vale.Shell.Config;

namespace Vale.EndToEnd.Tests.Sample;

/// <summary>
/// Installed bundles that open fine but hold a flipped byte in their payloads: the sample game still boots to
/// its scripts from the packaged copies, and the damaged files go so the next check fetches them again.
/// </summary>
public sealed class DamagedContentTests
{
    /// <summary>The packaged bundle with every payload stored and one byte of each flipped: only its CRC tells.</summary>
    static byte[] Damaged(string packaged)
    {
        var ms = new MemoryStream();
        using (var src = ZipFile.OpenRead(packaged))
        using (var dst = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var e in src.Entries)
            {
                var data = new MemoryStream();
                using (var s = e.Open()) s.CopyTo(data);
                var bytes = data.ToArray();
                if (e.FullName != BundleIndex.EntryName && bytes.Length > 0) bytes[bytes.Length / 2] ^= 0x20;
                var copy = dst.CreateEntry(e.FullName, e.FullName == BundleIndex.EntryName ? CompressionLevel.Optimal : CompressionLevel.NoCompression);
                using var w = copy.Open();
                w.Write(bytes);
            }
        // The CRC-32 the entries declare is of the bytes written; put back the originals' so the flip shows.
        var fixedCrc = ms.ToArray();
        using (var src = ZipFile.OpenRead(packaged))
            foreach (var e in src.Entries)
                if (e.FullName != BundleIndex.EntryName) PatchCrc(fixedCrc, e.FullName, e.Crc32);
        return fixedCrc;
    }

    // Sets the CRC-32 of the named entry in its local header and its central directory record.
    static void PatchCrc(byte[] zip, string name, uint crc)
    {
        var n = System.Text.Encoding.UTF8.GetBytes(name);
        for (int i = 0; i + 4 < zip.Length; i++)
        {
            uint sig = BitConverter.ToUInt32(zip, i);
            int nameAt, lenAt, crcAt;
            if (sig == 0x04034b50) { crcAt = i + 14; lenAt = i + 26; nameAt = i + 30; }
            else if (sig == 0x02014b50) { crcAt = i + 16; lenAt = i + 28; nameAt = i + 46; }
            else continue;
            if (nameAt + n.Length > zip.Length || BitConverter.ToUInt16(zip, lenAt) != n.Length || !zip.AsSpan(nameAt, n.Length).SequenceEqual(n)) continue;
            BitConverter.TryWriteBytes(zip.AsSpan(crcAt, 4), crc);
        }
    }

    [Fact]
    public async Task FlippedBytesInTheInstalledScriptBundleAndManifestFallBackToThePackagedCopies()
    {
        await using var s = await SampleClient.StartAsync();
        string[] damaged = ["lua/64/lua.unity3d", "StreamingAssets"];
        foreach (var rel in damaged)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(ContentRoots.DataPath + rel)!);
            File.WriteAllBytes(ContentRoots.DataPath + rel, Damaged(ContentRoots.AppContentPath + rel));
        }
        PersistentSettings.SetInt("version", 1000);
        PersistentSettings.Save();
        lock (s.LogLines) s.LogLines.Clear();
        lock (s.Errors) s.Errors.Clear();

        s.Client.Start();
        Vale.Shell.Script.LuaClient.ScriptsFolder = null;
        s.Pump(() => s.Client.Running, "the scripts after the fall-back");

        foreach (var rel in damaged) Assert.False(File.Exists(ContentRoots.DataPath + rel), rel + " is still there");
        Assert.False(PersistentSettings.HasKey("version"));
        lock (s.LogLines)
            Assert.Contains(s.LogLines, l => l.Contains(ContentRoots.DataPath + "lua/64/lua.unity3d") && l.Contains("reading the packaged"));
    }
}
