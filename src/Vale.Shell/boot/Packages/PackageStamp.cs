using System.Globalization;
using System.IO.Compression;
using System.Text;

namespace Vale.Shell.Boot.Packages;

/// <summary>
/// The content version a package brings, and for an incremental package the version it applies to. It travels
/// as the entry <see cref="EntryName"/>, which the signature covers like any other entry: a signature alone says
/// who made a package, the stamp says which version it is, so an old package replayed under a newer name or a
/// newer announced version is refused before anything of it is written. Text: "version=N" and, for an
/// increment, "base=M", one per line.
/// </summary>
public sealed record PackageStamp(int Version, int? Base)
{
    /// <summary>Name of the stamp entry; never unpacked.</summary>
    public const string EntryName = ".vale-version";

    const int MaxBytes = 256;

    public static bool IsStampEntry(string entryName) => entryName == EntryName;

    /// <summary>The stamp of an incremental package "{version}.zip".</summary>
    public static PackageStamp Increment(int version) => new(version, version - 1);

    /// <summary>The stamp of a full package.</summary>
    public static PackageStamp Full(int version) => new(version, null);

    /// <summary>The version N that an incremental package's name "N.zip" says; null for any other name.</summary>
    public static int? IncrementVersion(string name) =>
        name.EndsWith(".zip", StringComparison.Ordinal)
        && int.TryParse(name.AsSpan(0, name.Length - 4), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0
            ? n : null;

    public string Text()
    {
        var s = "version=" + Version.ToString(CultureInfo.InvariantCulture) + "\n";
        if (Base is int b) s += "base=" + b.ToString(CultureInfo.InvariantCulture) + "\n";
        return s;
    }

    public override string ToString() => Base is int b ? $"version {Version} (over {b})" : $"version {Version} (full)";

    /// <summary>Parses a stamp; null for anything but the exact form.</summary>
    public static PackageStamp? Parse(string text)
    {
        int? version = null, baseVersion = null;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (line.Length == 0) continue;
            int eq = line.IndexOf('=');
            if (eq <= 0 || !int.TryParse(line.AsSpan(eq + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int n)) return null;
            switch (line[..eq])
            {
                case "version" when version == null: version = n; break;
                case "base" when baseVersion == null: baseVersion = n; break;
                default: return null;
            }
        }
        return version is int v && v > 0 ? new PackageStamp(v, baseVersion) : null;
    }

    /// <summary>Reads the stamp of a package; null when it carries none or a malformed one.</summary>
    /// <exception cref="InvalidDataException">The archive cannot be read.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static PackageStamp? Read(string zipPath)
    {
        using var zip = new PackageArchive(zipPath);
        var entries = zip.Entries.Where(e => IsStampEntry(e.Name)).ToList();
        if (entries.Count != 1 || entries[0].Size > MaxBytes) return null;
        var bytes = new byte[entries[0].Size];
        var sink = new Sink(bytes);
        zip.Read(entries[0], new byte[MaxBytes], ref sink);
        try { return Parse(new UTF8Encoding(false, true).GetString(bytes)); }
        catch (DecoderFallbackException) { return null; }
    }

    /// <summary>Adds (or replaces) the stamp entry of a package; sign it afterwards.</summary>
    public static void Write(string zipPath, PackageStamp stamp)
    {
        using var zip = ZipFile.Open(zipPath, ZipArchiveMode.Update);
        foreach (var old in zip.Entries.Where(e => IsStampEntry(e.FullName)).ToList())
            old.Delete();
        var entry = zip.CreateEntry(EntryName, CompressionLevel.NoCompression);
        entry.LastWriteTime = new DateTimeOffset(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);
        using var s = entry.Open();
        s.Write(Encoding.ASCII.GetBytes(stamp.Text()));
    }

    /// <summary>
    /// Why package <paramref name="name"/> with <paramref name="stamp"/> may not be installed; null when it may.
    /// An incremental package "N.zip" must be stamped N over N−1, the full package with the announced version;
    /// either must be above the installed version and above the package installed before it in this run.
    /// </summary>
    public static string? Problem(string name, PackageStamp? stamp, int announced, int installed, int? previous)
    {
        if (stamp == null)
            return $"{name} carries no version stamp (announced version {announced}); it was not made by a content builder that stamps packages";
        if (name == VersionCheckPlan.FullPackage)
        {
            if (stamp.Base != null || stamp.Version != announced)
                return $"{name} is {stamp}, but the setting announces version {announced}";
        }
        else
        {
            if (IncrementVersion(name) is not int n || stamp.Version != n || stamp.Base != n - 1)
            {
                var number = name.EndsWith(".zip", StringComparison.Ordinal) ? name[..^4] : name;
                return $"{name} is {stamp}, not version {number} over {(int.TryParse(number, out int m) ? m - 1 : 0)}";
            }
            if (stamp.Version > announced)
                return $"{name} is {stamp}, above the announced version {announced}";
        }
        if (stamp.Version <= installed)
            return $"{name} is {stamp}, not above the installed version {installed}";
        if (previous is int p && stamp.Version <= p)
            return $"{name} is {stamp}, not above version {p} installed before it";
        return null;
    }

    struct Sink(byte[] target) : PackageArchive.IChunkSink
    {
        int _n;
        public void Write(ReadOnlySpan<byte> chunk)
        {
            chunk.CopyTo(target.AsSpan(_n));
            _n += chunk.Length;
        }
    }
}
