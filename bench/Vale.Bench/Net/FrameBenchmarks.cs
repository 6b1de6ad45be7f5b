using BenchmarkDotNet.Attributes;
using Halvix;
using Vale.Shell.Net;

namespace Vale.Bench.Net;

/// <summary>Cost of cutting received reads into 64-byte messages, and of building and reading a body.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private byte[] _read = [];
    private SocketClient _client = null!;
    private int _delivered;

    [GlobalSetup]
    public void Setup()
    {
        // One full 8192-byte read of 64-byte bodies, the last frame split across reads.
        _read = new byte[SocketClient.MAX_READ];
        for (int at = 0; at + 2 <= _read.Length; at += 66)
        {
            _read[at] = 0;
            _read[at + 1] = 64;
        }
        _client = new SocketClient((_, b) => { _delivered++; b?.Close(); });
        _client.OnRegister();
    }

    [Benchmark(Description = "cut one 8 KiB read into 64-byte messages")]
    public int CutRead()
    {
        _client.Receive(_read, _read.Length);
        return _delivered;
    }

    [Benchmark(Description = "write and read back a typical body")]
    public long WriteReadBody()
    {
        var w = new ByteBuffer();
        w.WriteShort(6);
        w.WriteInt(42);
        w.WriteString("hello there");
        w.WriteFloat(1.5f);
        w.WriteLong(123456789);
        var r = new ByteBuffer(w.ToBytes());
        w.Close();
        long v = r.ReadShort() + r.ReadInt() + r.ReadString().Length + (long)r.ReadFloat() + r.ReadLong();
        r.Close();
        return v;
    }
}
