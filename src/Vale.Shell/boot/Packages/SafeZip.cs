using System.IO.Compression;

namespace Vale.Shell.Boot.Packages;

/// <summary>What <see cref="SafeZipReader.ExtractCurrent"/> did with an entry.</summary>
public enum SafeZipOutcome
{
    /// <summary>A file was written.</summary>
    Written,
    /// <summary>A directory entry; the directory exists now.</summary>
    Directory,
    /// <summary>Skipped: absolute path, ".." segment, or otherwise outside the target folder.</summary>
    SkippedUnsafePath,
    /// <summary>Skipped: the package's signature entry.</summary>
    SkippedSignature,
    /// <summary>Refused: the entry unpacked to more bytes than the archive declares; nothing of it is kept.</summary>
    RefusedOversize,
}

/// <summary>
/// Reads a package entry by entry and unpacks each one under a target folder, never writing
/// outside it. Use <see cref="MoveNext"/> to reach the next entry (so the caller can yield to the
/// frame loop or report progress before it) and <see cref="ExtractCurrent"/> to unpack it.
/// A damaged archive (bad CRC, truncated data) throws <see cref="InvalidDataException"/>.
/// </summary>
public sealed class SafeZipReader : IDisposable
{
    /// <summary>Copy buffer per entry.</summary>
    public const int CopyBufferSize = 65536;

    readonly ZipArchive _zip;
    readonly string _root;
    readonly byte[] _buffer = new byte[CopyBufferSize];
    int _index = -1;

    /// <param name="zipPath">The package file.</param>
    /// <param name="savePath">The folder to unpack into; created when missing.</param>
    public SafeZipReader(string zipPath, string savePath)
    {
        _root = Path.GetFullPath(savePath);
        _zip = ZipFile.OpenRead(zipPath);
    }

    /// <summary>Number of entries in the archive, the signature entry included.</summary>
    public int EntryCount => _zip.Entries.Count;

    /// <summary>Zero-based index of the current entry; -1 before the first <see cref="MoveNext"/>.</summary>
    public int Index => _index;

    /// <summary>Name of the current entry as stored in the archive.</summary>
    public string CurrentName => _zip.Entries[_index].FullName;

    /// <summary>Declared unpacked size of the current entry.</summary>
    public long CurrentLength => _zip.Entries[_index].Length;

    /// <summary>Advances to the next entry; false at the end.</summary>
    public bool MoveNext()
    {
        if (_index + 1 >= _zip.Entries.Count)
            return false;
        _index++;
        return true;
    }

    /// <summary>Unpacks the current entry; entries with the same name overwrite earlier files.</summary>
    public SafeZipOutcome ExtractCurrent()
    {
        var entry = _zip.Entries[_index];
        if (PackageSignature.IsPackageInfoEntry(entry.FullName))
            return SafeZipOutcome.SkippedSignature;
        string? target = SafeZip.ResolveEntryPath(_root, entry.FullName);
        if (target == null)
            return SafeZipOutcome.SkippedUnsafePath;

        bool isDirectory = entry.FullName.EndsWith('/') || entry.FullName.EndsWith('\\');
        string dir = isDirectory ? Path.TrimEndingDirectorySeparator(target) : Path.GetDirectoryName(target)!;
        SafeFile.EnsureDirectory(_root, dir);
        if (isDirectory)
            return SafeZipOutcome.Directory;

        long limit = entry.Length;
        bool oversize = false;
        try
        {
            SafeFile.WriteReplacing(target, output =>
            {
                long total = 0;
                using var input = entry.Open();
                int n;
                while ((n = input.Read(_buffer, 0, _buffer.Length)) > 0)
                {
                    total += n;
                    if (total > limit)
                    {
                        oversize = true;
                        throw new InvalidDataException("oversize");
                    }
                    output.Write(_buffer, 0, n);
                }
            });
        }
        catch (InvalidDataException) when (oversize)
        {
            return SafeZipOutcome.RefusedOversize;
        }
        return SafeZipOutcome.Written;
    }

    public void Dispose() => _zip.Dispose();
}

/// <summary>Safe unpacking of content packages into the data directory.</summary>
public static class SafeZip
{
    /// <summary>
    /// The full path an entry unpacks to under <paramref name="savePath"/>, or null when the name is
    /// absolute, has a ".." segment, a drive prefix or a NUL, or would land outside the folder.
    /// Both "/" and "\" count as separators.
    /// </summary>
    public static string? ResolveEntryPath(string savePath, string entryName)
    {
        if (entryName.Length == 0 || entryName.Contains('\0'))
            return null;
        string name = entryName.Replace('\\', '/');
        if (name[0] == '/' || (name.Length >= 2 && name[1] == ':'))
            return null;
        foreach (var segment in name.Split('/'))
            if (segment == "..")
                return null;
        string root = Path.GetFullPath(savePath);
        string rootWithSep = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        string full = Path.GetFullPath(Path.Combine(rootWithSep, name.Replace('/', Path.DirectorySeparatorChar)));
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal) && full + Path.DirectorySeparatorChar != rootWithSep)
            return null;
        return full;
    }

    /// <summary>Unpacks every entry of a package, calling <paramref name="onEntry"/> after each one.</summary>
    /// <returns>The number of files written.</returns>
    public static int ExtractAll(string zipPath, string savePath, Action<SafeZipReader, SafeZipOutcome>? onEntry = null)
    {
        int written = 0;
        using var reader = new SafeZipReader(zipPath, savePath);
        while (reader.MoveNext())
        {
            var outcome = reader.ExtractCurrent();
            if (outcome == SafeZipOutcome.Written)
                written++;
            onEntry?.Invoke(reader, outcome);
        }
        return written;
    }
}
