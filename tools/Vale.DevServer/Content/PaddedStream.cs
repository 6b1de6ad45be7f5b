/*
 * Makes a stream look longer than it is, with bytes computed on the fly instead of stored. Read
 * takes data from the inner stream up to _innerLength and from the pattern after it. Seek only
 * sets _position, and Read moves the inner stream there, so the two must not be used apart. The
 * async reads run the same synchronous Read, and disposing this stream disposes the inner one.
 */
namespace Vale.DevServer.Content;

/// <summary>A read-only stream: the inner stream followed by <c>extra</c> pattern bytes (position mod 251), seekable.</summary>
sealed class PaddedStream(Stream inner, long extra) : Stream
{
    readonly long _innerLength = inner.Length;
    long _position;

    public override bool CanRead => true;
    public override bool CanSeek => true;
    public override bool CanWrite => false;
    public override long Length => _innerLength + extra;

    public override long Position
    {
        get => _position;
        set => Seek(value, SeekOrigin.Begin);
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        if (_position >= Length || buffer.Length == 0)
            return 0;
        if (_position < _innerLength)
        {
            inner.Position = _position;
            // Stops at the border: with 100 inner bytes, position 90 and a 50-byte buffer it
            // returns 10, and the next call starts the pattern.
            int n = inner.Read(buffer[..(int)Math.Min(buffer.Length, _innerLength - _position)]);
            _position += n;
            return n;
        }
        int m = (int)Math.Min(buffer.Length, Length - _position);
        // Depends on the absolute position, so a range read yields the same bytes as a full read.
        for (int i = 0; i < m; i++)
            buffer[i] = (byte)((_position + i) % 251);
        _position += m;
        return m;
    }

    public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
        ValueTask.FromResult(Read(buffer.Span));

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        Task.FromResult(Read(buffer.AsSpan(offset, count)));

    public override long Seek(long offset, SeekOrigin origin)
    {
        // A target past the end is accepted; Read then returns 0.
        long to = origin switch { SeekOrigin.Current => _position + offset, SeekOrigin.End => Length + offset, _ => offset };
        ArgumentOutOfRangeException.ThrowIfNegative(to);
        return _position = to;
    }

    public override void Flush() { }
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
            inner.Dispose();
        base.Dispose(disposing);
    }
}
