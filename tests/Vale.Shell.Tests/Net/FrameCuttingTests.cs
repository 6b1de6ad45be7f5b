/*
 * Feeds raw bytes straight into SocketClient.Receive, with no server behind it, and checks how the
 * byte stream is cut into messages. A frame is a two-byte big-endian body length followed by the
 * body. The client's callback records the events in order, so a test feeds bytes and then compares
 * the recorded bodies and the count of bytes still held back. Fixed cases cover split lengths,
 * empty and largest bodies and a reconnect; the random test checks delivery after each read
 * against a plain re-parse of the same bytes.
 */
using System.Buffers.Binary;
using Halvix;
using Vale.Shell.Net;

namespace Vale.Shell.Tests.Net;

public class FrameCuttingTests
{
    private readonly List<(int Code, byte[]? Body)> _events = [];
    private readonly SocketClient _client;

    public FrameCuttingTests()
    {
        _client = new SocketClient((code, buf) => _events.Add((code, buf?.ReadBuffer())));
        _client.OnRegister();
    }

    private void Feed(string hex)
    {
        var b = ByteBufferTests.Hex(hex);
        _client.Receive(b, b.Length);
    }

    /// <summary>
    /// Asserts code 104 on each event while converting it, so a stray connect or error event fails
    /// the test instead of passing as a body.
    /// </summary>
    private List<string> Bodies() => _events.Select(e => { Assert.Equal(104, e.Code); return Convert.ToHexString(e.Body!); }).ToList();

    [Fact]
    public void TwoWholeFramesInOneReadGiveTwoMessagesInOrder()
    {
        Feed("00 02 AA BB 00 01 CC");
        Assert.Equal(["AABB", "CC"], Bodies());
        Assert.Equal(0, _client.RemainingBytes());
    }

    [Fact]
    public void AFrameSplitInsideItsLengthIsDeliveredOnceItsLastByteArrives()
    {
        Feed("01");
        Feed("2C");
        Assert.Empty(_events);
        var body = new byte[300];
        body[299] = 0x7E;
        _client.Receive(body, 299);
        Assert.Empty(_events);
        // The length bytes 01 2C announce 300, and 299 body bytes have come, so 301 bytes are held
        // until the last one arrives.
        Assert.Equal(2 + 299, _client.RemainingBytes());
        _client.Receive([0x7E], 1);
        Assert.Single(_events);
        Assert.Equal(body, _events[0].Body);
        Assert.Equal(0, _client.RemainingBytes());
    }

    [Fact]
    public void AnEmptyBodyIsDeliveredOnceMoreBytesFollowIt()
    {
        Feed("00 00");
        Assert.Empty(_events); // the loop needs more than the two length bytes
        Feed("00");
        Assert.Equal([""], Bodies());
        Feed("01 5A");
        Assert.Equal(["", "5A"], Bodies());
    }

    [Fact]
    public void TheBodyIsNotInterpretedAndTheLargestFramePasses()
    {
        var big = new byte[2 + 65535];
        BinaryPrimitives.WriteUInt16BigEndian(big, 65535);
        big[2] = 101; // looks like an event code; must still be a message
        _client.Receive(big, big.Length);
        Assert.Single(_events);
        Assert.Equal(104, _events[0].Code);
        Assert.Equal(65535, _events[0].Body!.Length);
    }

    [Fact]
    public void ANewConnectStartsWithAnEmptyAccumulationBuffer()
    {
        // Announces five body bytes but brings two, which leaves four bytes waiting when the new
        // connect begins.
        Feed("00 05 01 02");
        Assert.Equal(4, _client.RemainingBytes());
        _client.Resolve = _ => []; // no real connect needed
        _client.ConnectServer("nowhere", 1);
        Assert.Equal(0, _client.RemainingBytes());
        // Had the four old bytes survived, the first body would be 01 02 00 01 09. The closing 00
        // 00 is an empty frame that stays uncut, since just two bytes remain.
        Feed("00 01 09 00 00");
        Assert.Equal(["09"], Bodies());
    }

    // Reference: re-parse everything received so far from the start, with the same "more than two
    // bytes" rule. The incremental cutter must have delivered exactly these frames after every read.
    private static List<byte[]> Reference(List<byte> received)
    {
        var frames = new List<byte[]>();
        int pos = 0;
        while (received.Count - pos > 2)
        {
            int n = (received[pos] << 8) | received[pos + 1];
            if (received.Count - pos - 2 < n) break;
            frames.Add(received.GetRange(pos + 2, n).ToArray());
            pos += 2 + n;
        }
        return frames;
    }

    [Fact]
    public void RandomStreamsSplitAtRandomPointsMatchTheReference()
    {
        for (int seed = 0; seed < 300; seed++)
        {
            var rng = new Random(seed);
            // A stream whose last frame is empty ends with two uncut length bytes, so each seed
            // registers the client again to keep them out of the next stream.
            _events.Clear();
            _client.OnRegister();

            var stream = new List<byte>();
            int frameCount = rng.Next(1, 60);
            for (int f = 0; f < frameCount; f++)
            {
                // Mostly bodies of 3 to 299 bytes, with some empty or tiny ones and some from 1000
                // bytes up, which reach 65535 in every tenth seed.
                int len = rng.Next(10) switch
                {
                    0 => 0,
                    1 => rng.Next(1, 3),
                    9 => rng.Next(1000, seed % 10 == 0 ? 65536 : 9000),
                    _ => rng.Next(3, 300),
                };
                stream.Add((byte)(len >> 8));
                stream.Add((byte)len);
                for (int i = 0; i < len; i++) stream.Add((byte)rng.Next(256));
            }

            var all = stream.ToArray();
            var received = new List<byte>();
            var read = new byte[SocketClient.MAX_READ];
            int at = 0;
            while (at < all.Length)
            {
                // About a third of the reads are capped at three bytes, so that many cuts fall
                // inside a length.
                int max = rng.Next(3) == 0 ? 3 : SocketClient.MAX_READ;
                int n = Math.Min(rng.Next(1, max + 1), all.Length - at);
                // The read array is reused, as a socket read reuses it.
                Array.Copy(all, at, read, 0, n);
                _client.Receive(read, n);
                // Overwriting the array exposes a delivered body, or held bytes, that still point
                // into it.
                Array.Fill(read, (byte)0xEE);
                received.AddRange(all.AsSpan(at, n).ToArray());
                at += n;

                var expected = Reference(received);
                Assert.True(expected.Count == _events.Count, $"seed {seed}: {_events.Count} frames delivered, {expected.Count} expected after {at} bytes");
                for (int i = 0; i < expected.Count; i++)
                    Assert.True(expected[i].AsSpan().SequenceEqual(_events[i].Body), $"seed {seed}: frame {i} differs");
            }
        }
    }
}
