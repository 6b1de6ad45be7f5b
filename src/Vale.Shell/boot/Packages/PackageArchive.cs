using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Vale.Shell.Boot.Packages;

/// <summary>One entry of a package, as its central directory and local header give it.</summary>
public sealed record PackageEntry(int Index, string Name, int Method, uint Crc32, long CompressedSize, long Size, long HeaderOffset, long DataOffset)
{
    public bool IsDirectory => Name.EndsWith('/') || Name.EndsWith('\\');
}

/// <summary>
/// A package opened for reading by several threads at once. Opening reads only the central directory and
/// the local headers, and refuses a package whose entries overlap, lie outside the file, are encrypted, use a
/// method other than stored or deflate, or whose unpacked sizes add up past <see cref="SizeCap"/>. Entry data
/// is read with positional reads, so any number of threads may read entries at the same time; every read
/// checks the entry's size and CRC-32.
/// </summary>
public sealed class PackageArchive : IDisposable
{
    /// <summary>Unpacked bytes allowed per byte of package, on top of <see cref="SizeCapBase"/>.</summary>
    public const long SizeCapRatio = 100;
    /// <summary>Unpacked bytes always allowed, however small the package.</summary>
    public const long SizeCapBase = 64L << 20;

    readonly SafeFileHandle _handle;

    public string Path { get; }
    public long Length { get; }
    public IReadOnlyList<PackageEntry> Entries { get; }
    /// <summary>The most unpacked bytes a package of this size may hold.</summary>
    public long SizeCap => SizeCapFor(Length);

    /// <summary>The most unpacked bytes a package of <paramref name="packageLength"/> bytes may hold.</summary>
    public static long SizeCapFor(long packageLength) => SizeCapBase + packageLength * SizeCapRatio;

    /// <exception cref="InvalidDataException">The package is not a zip this reader accepts.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public PackageArchive(string path)
    {
        Path = path;
        _handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        try
        {
            Length = RandomAccess.GetLength(_handle);
            Entries = ReadDirectory();
        }
        catch
        {
            _handle.Dispose();
            throw;
        }
    }

    List<PackageEntry> ReadDirectory()
    {
        // End of central directory: 22 bytes plus a comment of up to 64 KiB at the very end.
        int tail = (int)Math.Min(Length, 22 + 0xFFFF);
        if (tail < 22) throw new InvalidDataException("not a zip archive (too short)");
        var end = new byte[tail];
        ReadExactly(end, Length - tail);
        int eocd = -1;
        for (int i = tail - 22; i >= 0; i--)
            if (BinaryPrimitives.ReadUInt32LittleEndian(end.AsSpan(i)) == 0x06054b50
                && i + 22 + BinaryPrimitives.ReadUInt16LittleEndian(end.AsSpan(i + 20)) == tail)
            { eocd = i; break; }
        if (eocd < 0) throw new InvalidDataException("not a zip archive (no end of central directory)");
        var e = end.AsSpan(eocd);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(e[10..]);
        long cdSize = BinaryPrimitives.ReadUInt32LittleEndian(e[12..]);
        long cdOffset = BinaryPrimitives.ReadUInt32LittleEndian(e[16..]);
        if (BinaryPrimitives.ReadUInt16LittleEndian(e[4..]) != 0 || BinaryPrimitives.ReadUInt16LittleEndian(e[6..]) != 0)
            throw new InvalidDataException("multi-volume zip archives are not supported");
        if (count == 0xFFFF || cdSize == 0xFFFFFFFF || cdOffset == 0xFFFFFFFF)
            throw new InvalidDataException("zip64 archives are not supported");
        long eocdOffset = Length - tail + eocd;
        if (cdOffset + cdSize > eocdOffset) throw new InvalidDataException("central directory lies outside the archive");

        var cd = new byte[cdSize];
        ReadExactly(cd, cdOffset);
        var entries = new List<PackageEntry>(count);
        long declared = 0;
        long cap = SizeCap;
        int p = 0;
        var local = new byte[30];
        for (int n = 0; n < count; n++)
        {
            if (p + 46 > cd.Length || BinaryPrimitives.ReadUInt32LittleEndian(cd.AsSpan(p)) != 0x02014b50)
                throw new InvalidDataException($"central directory entry #{n} is damaged");
            var h = cd.AsSpan(p);
            int flags = BinaryPrimitives.ReadUInt16LittleEndian(h[8..]);
            int method = BinaryPrimitives.ReadUInt16LittleEndian(h[10..]);
            uint crc = BinaryPrimitives.ReadUInt32LittleEndian(h[16..]);
            long csize = BinaryPrimitives.ReadUInt32LittleEndian(h[20..]);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(h[24..]);
            int nameLen = BinaryPrimitives.ReadUInt16LittleEndian(h[28..]);
            int extraLen = BinaryPrimitives.ReadUInt16LittleEndian(h[30..]);
            int commentLen = BinaryPrimitives.ReadUInt16LittleEndian(h[32..]);
            long offset = BinaryPrimitives.ReadUInt32LittleEndian(h[42..]);
            if (p + 46 + nameLen + extraLen + commentLen > cd.Length)
                throw new InvalidDataException($"central directory entry #{n} is damaged");
            string name = Encoding.UTF8.GetString(cd, p + 46, nameLen);
            p += 46 + nameLen + extraLen + commentLen;

            if ((flags & 1) != 0) throw new InvalidDataException($"entry {name} is encrypted");
            if (method != 0 && method != 8) throw new InvalidDataException($"entry {name} uses compression method {method}");
            if (csize == 0xFFFFFFFF || size == 0xFFFFFFFF || offset == 0xFFFFFFFF)
                throw new InvalidDataException("zip64 archives are not supported");
            if (method == 0 && csize != size) throw new InvalidDataException($"stored entry {name} declares two sizes");
            declared += size;
            if (declared > cap)
                throw new InvalidDataException($"entries unpack to more than {cap} bytes, the cap for a package of {Length} bytes");
            if (offset + 30 > cdOffset) throw new InvalidDataException($"entry {name} lies outside the archive");
            ReadExactly(local, offset);
            if (BinaryPrimitives.ReadUInt32LittleEndian(local) != 0x04034b50)
                throw new InvalidDataException($"entry {name} has no local header");
            long data = offset + 30 + BinaryPrimitives.ReadUInt16LittleEndian(local.AsSpan(26)) + BinaryPrimitives.ReadUInt16LittleEndian(local.AsSpan(28));
            if (data + csize > cdOffset) throw new InvalidDataException($"entry {name} lies outside the archive");
            entries.Add(new PackageEntry(n, name, method, crc, csize, size, offset, data));
        }

        // Every entry owns its own bytes: a package whose entries share data is refused.
        var byOffset = entries.OrderBy(x => x.HeaderOffset).ToArray();
        for (int i = 1; i < byOffset.Length; i++)
        {
            var a = byOffset[i - 1];
            if (a.DataOffset + a.CompressedSize > byOffset[i].HeaderOffset)
                throw new InvalidDataException($"entries {a.Name} and {byOffset[i].Name} overlap");
        }
        return entries;
    }

    void ReadExactly(Span<byte> buffer, long offset)
    {
        while (buffer.Length > 0)
        {
            int n = RandomAccess.Read(_handle, buffer, offset);
            if (n <= 0) throw new InvalidDataException("archive is truncated");
            buffer = buffer[n..];
            offset += n;
        }
    }

    /// <summary>
    /// Streams the entry's unpacked bytes to <paramref name="sink"/> in chunks of <paramref name="buffer"/>'s
    /// size. Throws <see cref="InvalidDataException"/> naming the entry when its data is not exactly its
    /// declared size or fails its CRC-32; <paramref name="sink"/> may already have seen some of it then.
    /// </summary>
    public void Read<TSink>(PackageEntry entry, byte[] buffer, ref TSink sink) where TSink : struct, IChunkSink
    {
        var crc = new Crc32();
        long total = 0;
        using (Stream raw = new RangeStream(_handle, entry.DataOffset, entry.CompressedSize))
        using (Stream input = entry.Method == 8 ? new DeflateStream(raw, CompressionMode.Decompress) : raw)
        {
            while (true)
            {
                int want = (int)Math.Min(buffer.Length, entry.Size - total + 1);
                int n;
                try { n = input.Read(buffer, 0, want); }
                catch (InvalidDataException e) { throw new InvalidDataException($"entry {entry.Name} is damaged: {e.Message}", e); }
                if (n <= 0) break;
                total += n;
                if (total > entry.Size) throw new InvalidDataException($"entry {entry.Name} is larger than the archive declares");
                crc.Append(buffer.AsSpan(0, n));
                sink.Write(buffer.AsSpan(0, n));
            }
        }
        if (total != entry.Size) throw new InvalidDataException($"entry {entry.Name} is shorter than the archive declares");
        if (crc.GetCurrentHashAsUInt32() != entry.Crc32) throw new InvalidDataException($"entry {entry.Name} fails its CRC-32 check");
    }

    public void Dispose() => _handle.Dispose();

    /// <summary>Receives an entry's bytes chunk by chunk.</summary>
    public interface IChunkSink
    {
        void Write(ReadOnlySpan<byte> chunk);
    }

    sealed class RangeStream(SafeFileHandle handle, long start, long length) : Stream
    {
        long _pos;
        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));
        public override int Read(Span<byte> buffer)
        {
            long left = length - _pos;
            if (left <= 0) return 0;
            if (buffer.Length > left) buffer = buffer[..(int)left];
            int n = RandomAccess.Read(handle, buffer, start + _pos);
            _pos += n;
            return n;
        }
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => length;
        public override long Position { get => _pos; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}

/// <summary>Runs work over entry indexes on several threads, taking indexes in ascending order.</summary>
static class EntryWorkers
{
    /// <summary>Threads used for verifying and unpacking packages.</summary>
    public static int Count { get; set; } = Math.Clamp(Environment.ProcessorCount, 1, 8);

    /// <summary>
    /// Calls <paramref name="work"/> for every index below <paramref name="count"/> on up to <see cref="Count"/>
    /// threads, each with its own buffer. Stops taking new indexes once <paramref name="stop"/> is set or a call
    /// throws; the first exception is rethrown after all threads have finished.
    /// </summary>
    public static void Run(int count, Action<int, byte[]> work, Func<bool>? stop = null)
    {
        int next = -1;
        Exception? failure = null;
        void Loop()
        {
            var buffer = new byte[1 << 16];
            int i;
            while (Volatile.Read(ref failure) == null && stop?.Invoke() != true && (i = Interlocked.Increment(ref next)) < count)
            {
                try { work(i, buffer); }
                catch (Exception e) { Interlocked.CompareExchange(ref failure, e, null); }
            }
        }
        int threads = Math.Min(Count, Math.Max(1, count));
        var others = new Thread[threads - 1];
        for (int t = 0; t < others.Length; t++)
        {
            others[t] = new Thread(Loop) { IsBackground = true, Name = "package worker" };
            others[t].Start();
        }
        Loop();
        foreach (var t in others) t.Join();
        if (failure != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
    }
}
