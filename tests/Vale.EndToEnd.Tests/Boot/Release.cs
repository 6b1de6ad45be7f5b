using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Vale.Shell.Boot;
using Vale.Shell.Boot.Packages;

namespace Vale.EndToEnd.Tests.Boot;

/// <summary>
/// A release folder as the content server serves it: "setting_RBWTK.txt" and signed packages under
/// "Android_RBWTK/64/". Version N's package carries "lua/v.lua" with N in it and "lua/{N}.lua".
/// </summary>
public sealed class Release : IDisposable
{
    public string Root { get; }
    public string PackageDir => Root + "/Android_RBWTK/64/";
    public (string Private, string Public) Key { get; } = PackageSignature.CreateKeyPair();

    public Release(string root)
    {
        Root = root;
        Directory.CreateDirectory(PackageDir);
    }

    public void Setting(string text) => File.WriteAllText(Root + "/setting_RBWTK.txt", text);

    public static Dictionary<string, byte[]> ContentOf(int version, int padBytes = 0)
    {
        var d = new Dictionary<string, byte[]>
        {
            ["lua/"] = [],
            ["lua/v.lua"] = Encoding.UTF8.GetBytes($"return {version}\n"),
            [$"lua/{version}.lua"] = Encoding.UTF8.GetBytes($"-- added in {version}\n"),
        };
        if (padBytes > 0)
        {
            var pad = new byte[padBytes];
            new Random(version).NextBytes(pad);
            d[$"data/pad{version}.bin"] = pad;
        }
        return d;
    }

    /// <summary>
    /// Writes, stamps and signs one package; returns its path. "N.zip" is stamped N over N−1 unless
    /// <paramref name="stamp"/> says otherwise; "All.zip" needs its stamp.
    /// </summary>
    public string Package(string name, IReadOnlyDictionary<string, byte[]> entries, string? privateKey = null, PackageStamp? stamp = null)
    {
        var path = PackageDir + name;
        WriteZip(path, entries);
        stamp ??= PackageStamp.Increment(int.Parse(name[..^4]));
        PackageSignature.Sign(path, privateKey ?? Key.Private, stamp);
        return path;
    }

    public static void WriteZip(string path, IReadOnlyDictionary<string, byte[]> entries)
    {
        using var fs = File.Create(path);
        using var z = new ZipArchive(fs, ZipArchiveMode.Create);
        foreach (var (name, data) in entries)
        {
            var e = z.CreateEntry(name, data.Length > 4096 ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
            if (!name.EndsWith('/')) using (var s = e.Open()) s.Write(data);
        }
    }

    /// <summary>Incremental packages for <paramref name="from"/>..<paramref name="to"/> and a full package of <paramref name="to"/>.</summary>
    public void Versions(int from, int to, int padBytes = 0)
    {
        for (int v = from; v <= to; v++) Package($"{v}.zip", ContentOf(v, padBytes));
        var all = new Dictionary<string, byte[]>();
        for (int v = 1001; v <= to; v++) foreach (var (k, b) in ContentOf(v, 0)) all[k] = b;
        Package("All.zip", all, stamp: PackageStamp.Full(to));
        Setting($"Port=8668\nVersion={to}\nBuildID=1\ns1=127.0.0.1\n");
        RecordUnpacked();
    }

    /// <summary>Writes the record of each package's unpacked size, as the content builder does.</summary>
    public void RecordUnpacked()
    {
        var lines = new StringBuilder();
        foreach (var zip in Directory.GetFiles(PackageDir, "*.zip").Order(StringComparer.Ordinal))
        {
            using var z = ZipFile.OpenRead(zip);
            lines.Append($"{Path.GetFileName(zip)}={z.Entries.Where(e => !PackageSignature.IsPackageInfoEntry(e.FullName)).Sum(e => e.Length)}\n");
        }
        File.WriteAllText(PackageDir + DiskSpace.RecordName, lines.ToString());
    }

    public static string Sha256(string path) => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path)));

    public void Dispose() { }
}
