using System.Globalization;
using Vale.Engine;

namespace Vale.Shell.Boot;

/// <summary>What the version check leads to.</summary>
public enum UpdateKind
{
    /// <summary>The application build is below the setting's minimum: the store prompt.</summary>
    UpdatePackage,
    /// <summary>The installed content is the server's version.</summary>
    Current,
    /// <summary>A gap of at most <see cref="VersionCheckPlan.MaxIncrementalGap"/>: one package per version.</summary>
    Incremental,
    /// <summary>A larger gap: the full package replaces the installed content.</summary>
    Full,
}

/// <summary>One package to fetch: its size on the server and the bytes of it already on disk.</summary>
public sealed record PlannedDownload(string Name, long Size, long OnDisk);

/// <summary>
/// The version check without the engine: from the application build, the setting's minimum build, the
/// installed and the server's content versions it decides which packages to size; from the size answers
/// and the package files on disk it makes the update (<see cref="Resolve"/>).
/// </summary>
public sealed class VersionCheckPlan
{
    /// <summary>The content packaged in the application counts as this version.</summary>
    public const int PackagedVersion = 1000;
    public const int MaxIncrementalGap = 10;
    public const string FullPackage = "All.zip";

    public UpdateKind Kind { get; }
    public int LocalVersion { get; }
    public int RemoteVersion { get; }
    /// <summary>The packages whose size the check asks for, in order.</summary>
    public IReadOnlyList<string> ToSize { get; }

    VersionCheckPlan(UpdateKind kind, int local, int remote, IReadOnlyList<string> toSize)
    {
        Kind = kind; LocalVersion = local; RemoteVersion = remote; ToSize = toSize;
    }

    public static VersionCheckPlan Decide(int appBuild, int minBuild, int localVersion, int remoteVersion)
    {
        if (appBuild < minBuild) return new(UpdateKind.UpdatePackage, localVersion, remoteVersion, []);
        if (localVersion != PackagedVersion && localVersion == remoteVersion) return new(UpdateKind.Current, localVersion, remoteVersion, []);
        int diff = remoteVersion - localVersion;
        if (diff > MaxIncrementalGap) return new(UpdateKind.Full, localVersion, remoteVersion, [FullPackage]);
        var names = new List<string>();
        for (int i = 1; i <= diff; i++) names.Add(string.Format(CultureInfo.InvariantCulture, "{0}.zip", localVersion + i));
        return new(UpdateKind.Incremental, localVersion, remoteVersion, names);
    }

    /// <summary>
    /// Makes the update from the size answers (one per <see cref="ToSize"/> entry, in order; answers after a
    /// failed one are not read) and the "*.zip*" files in the data directory (name → length).
    /// </summary>
    public UpdateResult Resolve(IReadOnlyList<HeadResult> heads, IReadOnlyDictionary<string, long> onDisk)
    {
        var r = new UpdateResult { ReplacesContent = Kind == UpdateKind.Full };
        if (Kind == UpdateKind.Full) ResolveFull(heads[0], onDisk, r);
        else if (Kind == UpdateKind.Incremental) ResolveIncremental(heads, onDisk, r);
        if (r.Failure != null) return r;
        Log.Info(r.NeedDownSize + "     needDownSize");
        return r;
    }

    void ResolveIncremental(IReadOnlyList<HeadResult> heads, IReadOnlyDictionary<string, long> onDisk, UpdateResult r)
    {
        for (int i = 0; i < ToSize.Count; i++)
        {
            var name = ToSize[i];
            Log.Info(LocalVersion + "     localVersion");
            Log.Info(name + "     name");
            bool there = onDisk.TryGetValue(name, out long loaded);
            var head = heads[i];
            Log.Info(loaded + "     loadedSize");
            if (head.Status == 404) continue;
            if (Failed(head, name, r)) return;
            if (there && loaded > head.ContentLength)
            {
                // Longer than the server's file: not a prefix of it, fetch it again.
                r.Discard.Add(name);
                loaded = 0;
            }
            if (head.ContentLength != loaded)
            {
                r.NeedDownSize += head.ContentLength - loaded;
                r.Downloads.Add(new PlannedDownload(name, head.ContentLength, loaded));
            }
            r.Queue.Add(name);
        }
    }

    static void ResolveFull(HeadResult head, IReadOnlyDictionary<string, long> onDisk, UpdateResult r)
    {
        if (Failed(head, FullPackage, r)) return;
        long loaded = 0;
        var partial = new List<string>();
        foreach (var (name, length) in onDisk)
        {
            if (name.EndsWith(FullPackage, StringComparison.Ordinal))
            {
                Log.Info("data.Name = " + name);
                loaded += length;
                Log.Info("loadedSize = " + loaded);
                partial.Add(name);
            }
            else r.Discard.Add(name);
        }
        if (loaded > head.ContentLength)
        {
            r.Discard.AddRange(partial);
            loaded = 0;
        }
        Log.Info("needSize = " + head.ContentLength);
        r.NeedDownSize = head.ContentLength - loaded;
        r.Downloads.Add(new PlannedDownload(FullPackage, head.ContentLength, loaded));
        r.Queue.Add(FullPackage);
    }

    static bool Failed(HeadResult head, string name, UpdateResult r)
    {
        if (head.IsSuccess && head.ContentLength >= 0) return false;
        r.Failure = $"size request for {name} failed: {head.Error ?? "no content length"}";
        Log.Error(r.Failure);
        return true;
    }
}

/// <summary>The update the version check found.</summary>
public sealed class UpdateResult
{
    /// <summary>Packages to unpack, in order (complete ones on disk included).</summary>
    public List<string> Queue { get; } = new();
    /// <summary>Packages to fetch, in check order.</summary>
    public List<PlannedDownload> Downloads { get; } = new();
    /// <summary>Package files on disk that are of no use and must go.</summary>
    public List<string> Discard { get; } = new();
    /// <summary>Bytes still to fetch over all packages.</summary>
    public long NeedDownSize { get; set; }
    /// <summary>Bytes the queued packages take once unpacked, as the release records it; 0 when unknown.</summary>
    public long UnpackedSize { get; set; }
    /// <summary>The full package replaces the installed content when it is unpacked.</summary>
    public bool ReplacesContent { get; init; }
    /// <summary>Why the check stopped (a size request other than 404 failed); packages before it stay queued.</summary>
    public string? Failure { get; set; }

    /// <summary>The download in MiB, as the prompt and the progress line show it.</summary>
    public float DownSize => NeedDownSize * (1f / (1 << 20));

    public string PromptText => string.Format(CultureInfo.InvariantCulture, "检测到{0:F1}Mb资源需要更新，是否继续？", DownSize);
}
