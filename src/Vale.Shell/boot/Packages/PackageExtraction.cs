using Vale.Engine;

namespace Vale.Shell.Boot.Packages;

/// <summary>
/// Unpacks one package on worker threads while the caller watches entry by entry, in archive order.
/// Directories are made first, one after another; files are then inflated on several threads, each written to
/// a temporary name beside its target and renamed into place, so a kill leaves either the old file or the new
/// one. When two entries name the same file the later one is the one written. Nothing is ever written through
/// a symbolic link: a link found where a directory or file goes is removed, with a warning.
/// </summary>
public sealed class PackageExtraction : IDisposable
{
    /// <summary>Suffix of a file being written; such files left by a kill are removed by the next unpack.</summary>
    public const string PartialSuffix = ".vale-partial";

    readonly string _zipPath;
    readonly string _root;
    readonly Thread _thread;
    volatile bool _stop;
    volatile bool _opened;
    volatile string? _openError;
    PackageArchive? _archive;
    // Per entry: null while pending, then its outcome or its error text.
    object?[] _results = [];

    /// <summary>Starts unpacking <paramref name="zipPath"/> into <paramref name="savePath"/> in the background.</summary>
    public PackageExtraction(string zipPath, string savePath)
    {
        this._zipPath = zipPath;
        _root = Path.GetFullPath(savePath);
        _thread = new Thread(Run) { IsBackground = true, Name = "package unpack" };
        _thread.Start();
    }

    /// <summary>True once the archive has been opened (or has failed to open).</summary>
    public bool Opened => _opened;
    /// <summary>Why the archive could not be opened; null when it was.</summary>
    public string? OpenError => _openError;
    /// <summary>The entries, in archive order; valid once <see cref="Opened"/> without <see cref="OpenError"/>.</summary>
    public IReadOnlyList<PackageEntry> Entries => _archive!.Entries;

    /// <summary>False while entry <paramref name="index"/> is still being unpacked.</summary>
    public bool IsDone(int index) => Volatile.Read(ref _results[index]) != null;

    /// <summary>What happened to a finished entry; <paramref name="error"/> is set when it failed.</summary>
    public SafeZipOutcome Outcome(int index, out string? error)
    {
        var r = Volatile.Read(ref _results[index]);
        error = r as string;
        return r is SafeZipOutcome o ? o : SafeZipOutcome.Written;
    }

    void Run()
    {
        try
        {
            try
            {
                _archive = new PackageArchive(_zipPath);
                _results = new object?[_archive.Entries.Count];
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                _openError = e.Message;
                return;
            }
            finally { _opened = true; }
            Unpack(_archive);
        }
        catch (Exception e)
        {
            // Anything unexpected fails every entry not yet finished, so the watcher never waits forever.
            for (int i = 0; i < _results.Length; i++)
                Interlocked.CompareExchange(ref _results[i], e.Message, null);
        }
    }

    void Unpack(PackageArchive zip)
    {
        RemovePartials(_root);
        var entries = zip.Entries;
        var targets = new string?[entries.Count];
        var lastFor = new Dictionary<string, int>(StringComparer.Ordinal);
        var dirsDone = new HashSet<string>(StringComparer.Ordinal);
        var files = new List<int>(entries.Count);
        for (int i = 0; i < entries.Count && !_stop; i++)
        {
            var e = entries[i];
            if (PackageSignature.IsPackageInfoEntry(e.Name)) { Finish(i, SafeZipOutcome.SkippedSignature); continue; }
            var target = SafeZip.ResolveEntryPath(_root, e.Name);
            if (target == null) { Finish(i, SafeZipOutcome.SkippedUnsafePath); continue; }
            try
            {
                if (e.IsDirectory)
                {
                    EnsureDirectory(Path.TrimEndingDirectorySeparator(target), dirsDone);
                    Finish(i, SafeZipOutcome.Directory);
                    continue;
                }
                EnsureDirectory(Path.GetDirectoryName(target)!, dirsDone);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Fail(i, ex.Message);
                MarkRest();
                return;
            }
            targets[i] = target;
            if (lastFor.TryGetValue(target, out int earlier)) files.Remove(earlier);
            lastFor[target] = i;
            files.Add(i);
        }
        // Earlier entries for a file that a later entry rewrites are done: the later one stands for them.
        for (int i = 0; i < entries.Count; i++)
            if (targets[i] != null && lastFor[targets[i]!] != i) Finish(i, SafeZipOutcome.Written);

        var order = AcrossDirectories(files, targets);
        EntryWorkers.Run(order.Length, (k, buffer) =>
        {
            int i = order[k];
            try
            {
                WriteFile(zip, entries[i], targets[i]!, buffer);
                Finish(i, SafeZipOutcome.Written);
            }
            catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Fail(i, ex.Message);
                _stop = true;
            }
        }, () => _stop);
        MarkRest();
    }

    // Entries never reached after a failure (all workers have finished by now).
    void MarkRest()
    {
        for (int i = 0; i < _results.Length; i++)
            Interlocked.CompareExchange(ref _results[i], "not unpacked, an earlier entry failed", null);
    }

    // Creating and renaming files locks their directory: spread the workers over directories, one file of each
    // in turn, rather than letting all of them queue in the same one.
    static int[] AcrossDirectories(List<int> files, string?[] targets)
    {
        var groups = new Dictionary<string, Queue<int>>(StringComparer.Ordinal);
        var dirs = new List<Queue<int>>();
        foreach (int i in files)
        {
            var dir = Path.GetDirectoryName(targets[i])!;
            if (!groups.TryGetValue(dir, out var q)) { groups[dir] = q = new Queue<int>(); dirs.Add(q); }
            q.Enqueue(i);
        }
        var order = new int[files.Count];
        int n = 0;
        while (n < order.Length)
            foreach (var q in dirs)
                if (q.Count > 0) order[n++] = q.Dequeue();
        return order;
    }

    void Finish(int i, SafeZipOutcome outcome) => Volatile.Write(ref _results[i], outcome);
    void Fail(int i, string message)
    {
        Volatile.Write(ref _results[i], message);
        _stop = true;
    }

    static void WriteFile(PackageArchive zip, PackageEntry entry, string target, byte[] buffer) =>
        SafeFile.WriteReplacing(target, output =>
        {
            var sink = new FileSink(output);
            zip.Read(entry, buffer, ref sink);
        });

    void EnsureDirectory(string dir, HashSet<string> done) => SafeFile.EnsureDirectory(_root, dir, done);

    /// <summary>Removes files of an interrupted unpack below <paramref name="dir"/>, never following links.</summary>
    public static void RemovePartials(string dir)
    {
        var info = new DirectoryInfo(dir);
        if (!info.Exists) return;
        foreach (var f in info.EnumerateFileSystemInfos())
        {
            if (f.LinkTarget != null) continue;
            if (f is DirectoryInfo d) RemovePartials(d.FullName);
            else if (f.Name.EndsWith(PartialSuffix, StringComparison.Ordinal))
            {
                Log.Info("removing the partial file of an interrupted unpack: " + f.FullName);
                f.Delete();
            }
        }
    }

    /// <summary>Waits until every entry is finished or failed.</summary>
    public void Wait() => _thread.Join();

    /// <summary>Stops taking new entries and waits for the workers.</summary>
    public void Dispose()
    {
        _stop = true;
        _thread.Join();
        _archive?.Dispose();
    }

    struct FileSink(FileStream output) : PackageArchive.IChunkSink
    {
        public readonly void Write(ReadOnlySpan<byte> chunk) => output.Write(chunk);
    }
}

/// <summary>File-system steps that keep unpacking from writing through symbolic links.</summary>
public static class SafeFile
{
    /// <summary>When <paramref name="path"/> is a symbolic link, removes the link itself (with a warning).</summary>
    public static void RemoveLink(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget == null) return;
        Log.Warning($"removing the symbolic link {path} (to {info.LinkTarget}): unpacking never writes through a link");
        info.Delete();
    }

    /// <summary>
    /// Creates <paramref name="dir"/> below <paramref name="root"/>, replacing any symbolic link on the way
    /// by a real directory. <paramref name="done"/> holds directories already made this way.
    /// </summary>
    public static void EnsureDirectory(string root, string dir, HashSet<string>? done = null)
    {
        root = Path.TrimEndingDirectorySeparator(root);
        dir = Path.TrimEndingDirectorySeparator(dir);
        if (done?.Contains(dir) == true) return;
        if (dir.Length <= root.Length)
        {
            // The target folder itself is the caller's choice, link or not.
            Directory.CreateDirectory(dir);
            done?.Add(dir);
            return;
        }
        var parent = Path.GetDirectoryName(dir);
        if (parent != null) EnsureDirectory(root, parent, done);
        RemoveLink(dir);
        Directory.CreateDirectory(dir);
        done?.Add(dir);
    }

    /// <summary>
    /// Writes <paramref name="target"/> from <paramref name="write"/> through a temporary file beside it that is
    /// renamed into place; a link at the target is removed first, never followed.
    /// </summary>
    public static void WriteReplacing(string target, Action<FileStream> write)
    {
        string partial = target + PackageExtraction.PartialSuffix;
        RemoveLink(target);
        File.Delete(partial);
        try
        {
            using (var output = new FileStream(partial, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0))
                write(output);
            File.Move(partial, target, overwrite: true);
        }
        catch
        {
            try { File.Delete(partial); } catch (IOException) { }
            throw;
        }
    }
}
