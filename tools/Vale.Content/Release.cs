/*
 * Builds the content, compares it with what an earlier release held, and writes signed packages of
 * the changed files and of all files. Run turns the command line into a Release and calls Write,
 * which loads the baseline, builds into a temporary folder, and then hashes, compares and packs
 * each set. Older packages are copied in before the sets are packed, because the size record is
 * made from the zips found in the folder. The setting and state files are written only after both
 * sets are done. The state's hashes become the baseline when this folder is passed as the previous
 * release.
 */
using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Vale.Engine;
using Vale.Shell.Boot;
using Vale.Shell.Boot.Packages;

namespace Vale.Content;

/// <summary>
/// Writes a content release as the content server serves it: "setting_RBWTK.txt" at the top, and for each of
/// the 64-bit and 32-bit package sets under "Android_RBWTK/64/" and "Android_RBWTK/32/" the incremental package
/// "{version}.zip" (every file changed since the previous release) and the full package "All.zip". Entry names
/// are paths relative to the data directory. "release-state.json" records what each file held, for the next release.
/// </summary>
public sealed class Release
{
    public const string SettingFile = "setting_RBWTK.txt";
    public const string PlatformFolder = "Android_RBWTK";
    public const string StateFile = "release-state.json";
    /// <summary>
    /// Each name is used as a folder under PlatformFolder, as a key in the state file and as the
    /// script folder "lua/{set}/", so the three must stay in step.
    /// </summary>
    public static readonly string[] Sets = ["64", "32"];

    public required string ContentDir { get; init; }
    /// <summary>A previous release folder, a packaged-content build folder, or null for none.</summary>
    public string? Previous { get; init; }
    /// <summary>
    /// Names the incremental zip and goes into both package stamps. Must be above 0 and above the
    /// version in the previous release's state, if there is one.
    /// </summary>
    public required int Version { get; init; }
    public required string OutDir { get; init; }
    /// <summary>
    /// The PEM text itself, not a path; Run reads it from the --key file.
    /// </summary>
    public required string PrivateKeyPem { get; init; }
    public int BuildId { get; init; } = 1;
    public int Port { get; init; } = 8668;
    public IReadOnlyList<(string Name, string Value)> Servers { get; init; } = [];
    public Action<string> Progress { get; init; } = _ => { };

    /// <summary>
    /// Maps set name to relative path to SHA-256 in lower-case hex.
    /// </summary>
    sealed class State
    {
        public int Version { get; set; }
        public SortedDictionary<string, SortedDictionary<string, string>> Sets { get; set; } = new(StringComparer.Ordinal);
    }

    /// <summary>
    /// Shared by reading and writing so the property names match. The naming policy leaves
    /// dictionary keys alone, so file paths keep their case.
    /// </summary>
    static readonly JsonSerializerOptions _stateJson = new() { WriteIndented = true, PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    public static int Run(string[] args, TextWriter output)
    {
        string? content = null, previous = null, outDir = null, key = null;
        int? version = null;
        int buildId = 1, port = 8668;
        var servers = new List<(string, string)>();
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ContentException("command line", 0, $"{args[i]} needs a value");
            // Next has already moved i on to the value, so the option's own name is at args[i -
            // 1].
            int NextInt() { var s = Next(); return int.TryParse(s, out var n) ? n : throw new ContentException("command line", 0, $"{args[i - 1]} needs a whole number, not \"{s}\""); }
            switch (args[i])
            {
                case "--content": content = Next(); break;
                case "--previous": previous = Next(); break;
                case "--version": version = NextInt(); break;
                case "--out": outDir = Next(); break;
                case "--key": key = Next(); break;
                case "--build-id": buildId = NextInt(); break;
                case "--port": port = NextInt(); break;
                case "--server":
                {
                    var s = Next();
                    int eq = s.IndexOf('=');
                    // An eq of 0 or less means an empty name or no "=" at all. A second "=" or a
                    // line break is refused because each server becomes one key=value line in the
                    // setting file.
                    if (eq <= 0 || s.IndexOf('=', eq + 1) >= 0 || s.Contains('\n') || s.Contains('\r'))
                        throw new ContentException("command line", 0, $"--server takes name=address with one \"=\", not \"{s}\"");
                    servers.Add((s[..eq].Trim(), s[(eq + 1)..].Trim()));
                    break;
                }
                default: throw new ContentException("command line", 0, $"unknown option {args[i]}");
            }
        }
        // --previous is required even for a first release, where "none" has to be given
        // explicitly.
        if (content == null || previous == null || version == null || outDir == null || key == null)
            throw new ContentException("command line", 0, "release needs --content, --previous, --version, --out and --key");
        if (!File.Exists(key)) throw new ContentException(key, 0, "private key file not found");
        new Release
        {
            ContentDir = content, Previous = previous == "none" ? null : previous, Version = version.Value, OutDir = outDir,
            PrivateKeyPem = File.ReadAllText(key), BuildId = buildId, Port = port, Servers = servers, Progress = output.WriteLine,
        }.Write();
        return 0;
    }

    public void Write()
    {
        if (Version <= 0) throw new ContentException("command line", 0, "the version must be above 0");
        // Checked before the build, so a version that is too low fails before anything is written.
        // A baseline without a version skips the comparison.
        var (baseline, previousVersion, previousRelease) = LoadBaseline();
        if (previousVersion is int pv && Version <= pv)
            throw new ContentException(Path.Combine(Previous!, StateFile), 0, $"version {Version} is not above the previous release's {pv}");

        // Removed in the finally block even when the build fails; an IOException while deleting is
        // ignored so it can't hide the real outcome.
        var build = Directory.CreateTempSubdirectory("vale-release-").FullName;
        try
        {
            Progress($"building {ContentDir}");
            new ContentBuilder(ContentDir, Progress).Build(build);
            Directory.CreateDirectory(OutDir);
            // When the release goes into the previous release's own folder, the older packages are
            // already there.
            if (previousRelease != null && !SamePath(previousRelease, OutDir)) CopyOlderPackages(previousRelease);

            var state = new State { Version = Version };
            foreach (var set in Sets)
            {
                var files = PackageFiles(build, set);
                var hashes = new SortedDictionary<string, string>(StringComparer.Ordinal);
                foreach (var (rel, full) in files) hashes[rel] = Sha256(full);
                state.Sets[set] = hashes;
                baseline.TryGetValue(set, out var before);
                // A file counts as changed when the set has no baseline, its path is new or its
                // hash differs. With a and b before, and now a unchanged, b altered and c added,
                // the package gets b and c. Files that disappeared are only reported below.
                var changed = files.Where(f => before == null || !before.TryGetValue(f.Rel, out var h) || h != hashes[f.Rel]).ToList();
                if (before != null)
                    foreach (var gone in before.Keys.Where(k => !hashes.ContainsKey(k)))
                        Progress($"{set}: {gone} is gone from the content; clients keep their copy");

                var dir = Path.Combine(OutDir, PlatformFolder, set);
                Directory.CreateDirectory(dir);
                var inc = Path.Combine(dir, $"{Version}.zip");
                WritePackage(inc, changed, PackageStamp.Increment(Version));
                Progress($"{set}: {Version}.zip with {changed.Count} of {files.Count} files ({new FileInfo(inc).Length} bytes)");
                var all = Path.Combine(dir, "All.zip");
                WritePackage(all, files, PackageStamp.Full(Version));
                Progress($"{set}: All.zip with {files.Count} files ({new FileInfo(all).Length} bytes)");
                // Must follow both WritePackage calls, or the new zips would be missing from the
                // record or listed with old sizes.
                WriteUnpackedSizes(dir);
            }

            // Written without a byte order mark, so the first key starts at the first byte.
            File.WriteAllText(Path.Combine(OutDir, SettingFile), SettingText(), new UTF8Encoding(false));
            File.WriteAllText(Path.Combine(OutDir, StateFile), JsonSerializer.Serialize(state, _stateJson) + "\n");
            Progress($"release {Version} written to {OutDir}");
        }
        finally { try { Directory.Delete(build, true); } catch (IOException) { } }
    }

    /// <summary>"Version", "BuildID", "Port" and then one line per server, each key=value.</summary>
    public string SettingText()
    {
        // Lines end in "\n" on every platform, and servers keep the order they were given in.
        var sb = new StringBuilder();
        sb.Append("Version=").Append(Version).Append('\n');
        sb.Append("BuildID=").Append(BuildId).Append('\n');
        sb.Append("Port=").Append(Port).Append('\n');
        foreach (var (name, value) in Servers) sb.Append(name).Append('=').Append(value).Append('\n');
        return sb.ToString();
    }

    (Dictionary<string, SortedDictionary<string, string>> Files, int? Version, string? ReleaseDir) LoadBaseline()
    {
        // With no baseline, the lookup in Write finds nothing for either set, so the incremental
        // package holds every file.
        var empty = new Dictionary<string, SortedDictionary<string, string>>();
        if (Previous == null) return (empty, null, null);
        var stateFile = Path.Combine(Previous, StateFile);
        if (File.Exists(stateFile))
        {
            // The JSON reader counts lines from 0, hence the + 1; an unknown line becomes 0, which
            // ContentException treats as no line.
            State? s;
            try { s = JsonSerializer.Deserialize<State>(File.ReadAllText(stateFile), _stateJson); }
            catch (JsonException e) { throw new ContentException(stateFile, (int)(e.LineNumber ?? -1) + 1, e.Message); }
            if (s == null) throw new ContentException(stateFile, 1, "empty release state");
            return (s.Sets.ToDictionary(kv => kv.Key, kv => kv.Value), s.Version, Previous);
        }
        if (File.Exists(Path.Combine(Previous, ContentBuilder.Marker)))
        {
            // The packaged content of an application build: what clients have before any download.
            var sets = new Dictionary<string, SortedDictionary<string, string>>();
            // A build folder has no recorded hashes, so they are computed here with the same file
            // selection as the new build. It has no version to compare and no packages to copy
            // either, so both are returned as null.
            foreach (var set in Sets)
            {
                var d = new SortedDictionary<string, string>(StringComparer.Ordinal);
                foreach (var (rel, full) in PackageFiles(Previous, set)) d[rel] = Sha256(full);
                sets[set] = d;
            }
            return (sets, null, null);
        }
        throw new ContentException(Previous, 0, $"neither a release (no {StateFile}) nor a content build (no {ContentBuilder.Marker}); pass --previous none for a first release");
    }

    /// <summary>The files of one package set: everything built except the other set's scripts and what only ships inside the application.</summary>
    static List<(string Rel, string Full)> PackageFiles(string root, string set)
    {
        // For set "64" this is "lua/32/". Paths are compared with "/" separators, which are also
        // what the zip entries and the state file use.
        var other = Sets.Where(s => s != set).Select(s => $"lua/{s}/").ToArray();
        return Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => (Rel: Path.GetRelativePath(root, f).Replace('\\', '/'), Full: f))
            .Where(f => f.Rel != ContentBuilder.Marker && f.Rel != PackagedResources.BundleFileName && !other.Any(o => f.Rel.StartsWith(o, StringComparison.Ordinal)))
            .OrderBy(f => f.Rel, StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>
    /// Builds and signs under a temporary name and then moves it into place, so a failure part-way
    /// leaves no unsigned or half-written zip under the final name.
    /// </summary>
    void WritePackage(string path, IEnumerable<(string Rel, string Full)> files, PackageStamp stamp)
    {
        var tmp = path + ".tmp";
        using (var fs = File.Create(tmp))
        using (var zip = new ZipArchive(fs, ZipArchiveMode.Create))
            foreach (var (rel, full) in files.OrderBy(f => f.Rel, StringComparer.Ordinal))
            {
                // Sorted entries and a fixed time keep order and timestamps from depending on when
                // the release is made.
                var e = zip.CreateEntry(rel, CompressionLevel.Optimal);
                e.LastWriteTime = BundleWriter.FixedTime;
                using var s = e.Open();
                using var src = File.OpenRead(full);
                src.CopyTo(s);
            }
        // Signing opens the zip by path, so it has to come after the using blocks above, which
        // write the zip's directory and close the file.
        Sign(tmp, stamp);
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>Adds the version stamp and the signature entry over it that the client checks before unpacking.</summary>
    void Sign(string zipPath, PackageStamp stamp)
    {
        // A key that can't be used surfaces as an ArgumentException, reported here against the
        // option that supplied it.
        try { PackageSignature.Sign(zipPath, PrivateKeyPem, stamp); }
        catch (ArgumentException e) { throw new ContentException("--key", 0, "the key is not a P-256 private key in PEM form: " + e.Message); }
    }

    /// <summary>
    /// Records what each package of the folder takes once unpacked ("name=bytes" lines, sorted), so a client
    /// can check its free space before it downloads anything.
    /// </summary>
    static void WriteUnpackedSizes(string dir)
    {
        var lines = new StringBuilder();
        // Covers each zip in the folder, including increments copied from earlier releases.
        foreach (var zip in Directory.EnumerateFiles(dir, "*.zip").Order(StringComparer.Ordinal))
        {
            using var archive = ZipFile.OpenRead(zip);
            // Length is the uncompressed size. The package's own info entries are left out, so
            // 7.zip with content files of 100 and 250 bytes gives "7.zip=350".
            long bytes = archive.Entries.Where(e => !PackageSignature.IsPackageInfoEntry(e.FullName)).Sum(e => e.Length);
            lines.Append(Path.GetFileName(zip)).Append('=').Append(bytes.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
        File.WriteAllText(Path.Combine(dir, DiskSpace.RecordName), lines.ToString(), new UTF8Encoding(false));
    }

    /// <summary>
    /// Carries earlier increments over so the new folder still offers them. All.zip is skipped
    /// because Write makes a new one, and a zip already in the target is kept rather than
    /// overwritten.
    /// </summary>
    void CopyOlderPackages(string previousRelease)
    {
        foreach (var set in Sets)
        {
            var from = Path.Combine(previousRelease, PlatformFolder, set);
            if (!Directory.Exists(from)) continue;
            var to = Path.Combine(OutDir, PlatformFolder, set);
            Directory.CreateDirectory(to);
            foreach (var f in Directory.EnumerateFiles(from, "*.zip"))
            {
                var name = Path.GetFileName(f);
                if (name == "All.zip" || File.Exists(Path.Combine(to, name))) continue;
                File.Copy(f, Path.Combine(to, name));
            }
        }
    }

    /// <summary>
    /// Compares absolute paths without trailing separators, so "out/" and "./out" match. Case
    /// matters, and links are not resolved.
    /// </summary>
    static bool SamePath(string a, string b) =>
        string.Equals(Path.GetFullPath(a).TrimEnd(Path.DirectorySeparatorChar), Path.GetFullPath(b).TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal);

    /// <summary>
    /// The strings are compared exactly with those in the state file, so a change of algorithm or
    /// letter case would make every file look changed.
    /// </summary>
    static string Sha256(string file)
    {
        using var s = File.OpenRead(file);
        return Convert.ToHexStringLower(SHA256.HashData(s));
    }
}
