/*
 * Checks audio without a sound device: reading clip headers, the playing time of a source, and the
 * gain and pan of a placed sound. Clips are silent WAVs built in memory by Wav, plus Ogg and MP3
 * tones made by ffmpeg. A headless host advances time in steps of Dt, so positions follow from the
 * number of steps; it is created for each test and shut down in Dispose.
 */
using System.Numerics;
using Vale.Engine.Hosting;

namespace Vale.Engine.Tests.Media;

public sealed class AudioTests : IDisposable
{
    const float Dt = 0.1f;
    readonly HeadlessHost _host = new();

    public AudioTests() { Log.Console = false; }
    public void Dispose() => _host.Shutdown();

    /// <summary>A 16-bit PCM WAV of silence.</summary>
    public static byte[] Wav(double seconds, int rate = 22050, int channels = 1)
    {
        int frames = (int)(seconds * rate), data = frames * channels * 2;
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The RIFF size counts what follows its own eight bytes: 36 bytes of headers plus the
        // samples. BinaryWriter writes little-endian, as the format requires.
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate); w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(data); w.Write(new byte[data]);
        return ms.ToArray();
    }

    static AudioClip Clip(double seconds) => new("tone", "wav", Wav(seconds)) { Name = "tone" };

    [Fact]
    public void ClipLengthChannelsAndRateComeFromTheFileHeaders()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vale-audio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var cases = new List<(string Format, byte[] Data, int Channels, int Rate, double Length)>
            {
                ("wav", Wav(1.5, 22050, 1), 1, 22050, 1.5),
                ("wav", Wav(0.25, 44100, 2), 2, 44100, 0.25),
            };
            foreach (var (fmt, codec, ch) in new[] { ("ogg", "libvorbis", 2), ("mp3", "libmp3lame", 1) })
            {
                var f = Path.Combine(dir, "tone." + fmt);
                VideoFixture.Run("ffmpeg", ["-v", "error", "-y", "-f", "lavfi", "-i", "sine=f=440:d=1.5:r=44100", "-ac", ch.ToString(), "-c:a", codec, f]);
                cases.Add((fmt, File.ReadAllBytes(f), ch, 44100, 1.5));
            }
            foreach (var (fmt, data, channels, rate, length) in cases)
            {
                var info = AudioClipInfo.Read(fmt, data, out var problem);
                Assert.Null(problem);
                Assert.Equal((channels, rate), (info.Channels, info.Frequency));
                // Lengths are compared loosely because encoded audio comes in blocks: an MP3 frame
                // of 1152 samples lasts about 26 ms at 44100 Hz.
                Assert.InRange(info.Length, length - 0.06, length + 0.06);
            }
            var bad = new AudioClip("bad", "mp3", [1, 2, 3]);
            Assert.Equal(0, bad.length);
            // Thirty bytes end inside the 16-byte body of the fmt chunk, which starts at byte 20.
            // Such a file gives Unknown and a stated problem, not an exception.
            Assert.Equal(AudioClipInfo.Unknown, AudioClipInfo.Read("wav", Wav(1)[..30], out var cut));
            Assert.NotNull(cut);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void ASourceKeepsTimeByPitchEndsAtTheClipLengthAndReportsIt()
    {
        var s = new SceneObject("s").AddComponent<AudioSource>();
        s.clip = Clip(1.0);
        s.pitch = 2f;
        s.Play();
        Assert.True(s.isPlaying);
        // Three steps of 0.1 s at pitch 2 move the clip on by 0.6 s; two more reach its end at 1.0
        // s, where the time goes back to zero.
        _host.StepFrames(3, Dt);
        Assert.Equal(0.6f, s.time, 3);
        _host.StepFrames(2, Dt);
        Assert.False(s.isPlaying);               // 1.0 s of clip at double speed is over
        Assert.Equal(0f, s.time);

        s.pitch = 1f; s.loop = true;
        s.Play();
        // Thirteen steps make 1.3 s, which in a looping clip of 1.0 s leaves 0.3 s.
        _host.StepFrames(13, Dt);
        Assert.True(s.isPlaying);
        Assert.Equal(0.3f, s.time, 3);           // wrapped past the end

        s.Pause();
        _host.StepFrames(5, Dt);
        Assert.False(s.isPlaying);
        Assert.Equal(0.3f, s.time, 3);
        s.UnPause();
        _host.StepFrames(1, Dt);
        Assert.Equal(0.4f, s.time, 3);

        s.clip = Clip(2.0);                      // a new clip stops the old one
        Assert.False(s.isPlaying);
        s.Play(); s.Stop();
        Assert.Equal((false, 0f), (s.isPlaying, s.time));

        var none = new SceneObject("n").AddComponent<AudioSource>();
        none.Play();
        Assert.False(none.isPlaying);
    }

    /// <summary>
    /// The expected gain is one over the distance, with the distance held between 1 and 500, and
    /// the pan is the sideways share of the direction as the listener faces. At (3, 0, 3) the
    /// distance is the root of 18 and the pan is 3 divided by it, the root of one half.
    /// </summary>
    public static TheoryData<Vector3, float, float, float> Placements => new()
    {
        // position, listener's turn about y (degrees), gain, pan
        { Vector3.Zero, 0, 1f, 0f },
        { new(0.5f, 0, 0), 0, 1f, 1f },          // inside the full-volume distance, still to the right
        { new(10, 0, 0), 0, 0.1f, 1f },
        { new(-4, 0, 0), 0, 0.25f, -1f },
        { new(0, 0, 2), 0, 0.5f, 0f },
        { new(3, 0, 3), 0, 1f / MathF.Sqrt(18), MathF.Sqrt(0.5f) },
        { new(10, 0, 0), 180, 0.1f, -1f },       // turned round, right is left
        { new(1000, 0, 0), 0, 1f / 500, 1f },    // no quieter past the far distance
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void APositionedSoundIsAttenuatedByDistanceAndPannedBySide(Vector3 at, float turn, float gain, float pan)
    {
        var ears = new SceneObject("ears").AddComponent<AudioListener>();
        ears.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathF.PI / 180);
        var (g, p) = AudioSystem.Spatialize(at, AudioListener.Current);
        Assert.Equal(gain, g, 4);
        Assert.Equal(pan, p, 4);
    }

    [Fact]
    public void AOneShotAtAPointPlaysOnATemporaryObjectThatGoesWhenItEnds()
    {
        var ears = new SceneObject("ears").AddComponent<AudioListener>();
        ears.Transform.Position = new Vector3(0, 0, 0);
        var s = AudioSource.PlayClipAtPoint(Clip(0.35), new Vector3(-2, 0, 0))!;
        var obj = s.SceneObject;
        _host.Step(Dt);
        Assert.True(s.isPlaying);
        // Two units to the left gives a gain of 1/2 and a pan fully left.
        Assert.Equal((0.5f, -1f), s.Applied);
        // With the first step this makes 0.4 s, past the clip's 0.35 s, so the temporary object
        // must be gone.
        _host.StepFrames(3, Dt);
        Assert.True(obj.IsDestroyed);
        Assert.Null(AudioSource.PlayClipAtPoint(null, Vector3.Zero));
    }
}
