/*
 * Exercises SoundManager on a headless engine host, with a temporary asset bundle that holds two
 * generated silent WAV clips. The constructor points the static resource root, data path and
 * memory clean-up hook at this test's own values, creates the manager and wraps its loader so that
 * each load is recorded in _loads. Dispose puts the hook back, clears the root and deletes the
 * folder. The tests look at the music player's state, the clip cache, the stored switches and the
 * calls from Lua, stepping frames by hand to move playback on.
 */
using System.Numerics;
using Halvix;
using Vale.Engine;
using Vale.Engine.Hosting;
using Vale.Shell.UI;

namespace Vale.Shell.Tests.Media;

public sealed class SoundManagerTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly string _dir = Directory.CreateTempSubdirectory("vale-sound-").FullName;
    readonly SoundManager _m;
    /// <summary>
    /// Taken by the field initialiser, before the constructor body replaces the hook, because the
    /// hook is static and outlives the test.
    /// </summary>
    readonly Action _clearMemory = UISeams.ClearMemory;
    /// <summary>
    /// Paths asked of the loader, in order. A request served from the manager's cache adds none.
    /// </summary>
    readonly List<string> _loads = new();
    int _cleanUps;

    public SoundManagerTests()
    {
        Log.Console = false;
        var w = new BundleWriter(PackagedResources.BundleFileName);
        w.Add(new BundleAssetEntry { Name = "Music/loginin", File = "Music/loginin.wav", Kind = AssetKind.Audio, Format = "wav" }, Wav(2));
        w.Add(new BundleAssetEntry { Name = "Sound/click", File = "Sound/click.wav", Kind = AssetKind.Audio, Format = "wav" }, Wav(0.2));
        File.WriteAllBytes(Path.Combine(_dir, PackagedResources.BundleFileName), w.ToBytes());
        PackagedResources.Root = _dir;
        Application.PersistentDataPath = _dir;
        // The switch tests rely on neither switch being stored when they start.
        PersistentSettings.Reload();
        UISeams.ClearMemory = () => _cleanUps++;
        _m = new SceneObject("GameManager").AddComponent<SoundManager>();
        // The wrapper still loads through PackagedResources, so it records requests without
        // changing their results.
        _m._loadResource = p => { _loads.Add(p); return PackagedResources.Load<AudioClip>(p); };
    }

    public void Dispose()
    {
        UISeams.ClearMemory = _clearMemory;
        _host.Shutdown();
        PackagedResources.Root = null;
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Builds 16-bit mono PCM at 8000 Hz: 0.2 s gives 1600 samples, so 3200 data bytes. The RIFF
    /// size is the data plus 36, because it leaves out the first 8 of the 44 header bytes.
    /// </summary>
    static byte[] Wav(double seconds)
    {
        int data = (int)(seconds * 8000) * 2;
        var ms = new MemoryStream();
        var b = new BinaryWriter(ms);
        b.Write("RIFF"u8); b.Write(36 + data); b.Write("WAVE"u8);
        b.Write("fmt "u8); b.Write(16); b.Write((short)1); b.Write((short)1); b.Write(8000); b.Write(16000); b.Write((short)2); b.Write((short)16);
        b.Write("data"u8); b.Write(data); b.Write(new byte[data]);
        return ms.ToArray();
    }

    AudioSource Music => _m.audio!;

    [Theory]
    [InlineData("Music/loginin")]           // the clip already playing
    [InlineData("loginin")]                 // its bare name
    [InlineData("Other/loginin_remix")]     // any path that contains its name
    public void MusicAlreadyPlayingIsNotRestarted(string again)
    {
        _m.PlayBacksound("Music/loginin", true);
        var clip = Music.clip;
        Assert.True(Music.isPlaying && Music.loop);
        Assert.Equal("loginin", clip!.Name);
        // 30 frames of 1/60 s make half a second, well inside the 2 s clip, so a restart would
        // show as a smaller time.
        _host.StepFrames(30, 1f / 60f);
        float at = Music.time;

        _m.PlayBacksound(again, true);
        Assert.Same(clip, Music.clip);
        Assert.Equal(at, Music.time);
        Assert.True(Music.isPlaying);
        Assert.Single(_loads);
    }

    [Fact]
    public void MusicOffAlwaysStopsClearsTheClipAndCleansMemoryUp()
    {
        // The clean-up runs on a call with false even when the name is unknown and nothing plays.
        _m.PlayBacksound("anything", false);   // nothing was playing
        Assert.Equal(1, _cleanUps);
        Assert.Null(Music.clip);

        _m.PlayBacksound("Music/loginin", true);
        _m.PlayBacksound("Music/loginin", false); // the same clip, off
        Assert.False(Music.isPlaying);
        Assert.Null(Music.clip);
        Assert.Equal(2, _cleanUps);
    }

    [Fact]
    public void ClipsAreCachedAndAStaleEntryIsLoadedAgainOnEveryRequest()
    {
        var first = _m.LoadAudioClip("Sound/click")!;
        Assert.Same(first, _m.LoadAudioClip("Sound/click"));
        Assert.Single(_loads);

        // Destroying the clip leaves its entry in the cache, now pointing to a dead object.
        EngineObject.DestroyImmediate(first);    // unloaded meanwhile
        // Both requests pass the stale entry and reach the loader, one load each, which with the
        // first makes 3. They still return the same object, since the loader answers both with one
        // live clip.
        var second = _m.LoadAudioClip("Sound/click")!;
        var third = _m.LoadAudioClip("Sound/click")!;
        Assert.False(second.IsDestroyed);
        Assert.Same(second, third);
        Assert.Equal(3, _loads.Count);           // the stale entry is never replaced
        Assert.Same(first, _m.sounds["Sound/click"]);
    }

    [Fact]
    public void AMissingClipIsNotCachedAndThePlayerStartsWithNothingToPlay()
    {
        // Neither the direct load nor the music request stores a null under the missing path, so
        // sounds stays empty.
        Assert.Null(_m.LoadAudioClip("Sound/none"));
        _m.PlayBacksound("Music/none", true);
        Assert.Null(Music.clip);
        Assert.False(Music.isPlaying);
        Assert.Empty(_m.sounds);
    }

    /// <summary>
    /// No stored value counts as on, as does 1. The value 2 is off just as 0 is, so the switch
    /// tests for 1 and not for non-zero.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void TheEffectSwitchDecidesWhetherASoundEffectPlays(int? stored, bool plays)
    {
        if (stored is { } v) PersistentSettings.SetInt(SoundManager.SoundEffectKey, v);
        Assert.Equal(plays, _m.CanPlaySoundEffect());
        _m.Play(_m.LoadAudioClip("Sound/click"), new Vector3(3, 0, 0));
        // An effect plays on a scene object of its own with this name; with the switch off none is
        // created.
        var shot = SceneObject.Find("One shot audio");
        Assert.Equal(plays, shot != null);
        if (shot != null)
        {
            Assert.True(shot.GetComponent<AudioSource>()!.isPlaying);
            // 20 frames of 1/60 s are about 0.33 s, longer than the 0.2 s clip, and by then the
            // temporary object is gone.
            _host.StepFrames(20, 1f / 60f);
            Assert.True(shot.IsDestroyed);
        }
    }

    [Fact]
    public void TheMusicSwitchDefaultsToOnAndThePlayerGoesWithTheManager()
    {
        Assert.True(_m.CanPlayBackSound());
        PersistentSettings.SetInt(SoundManager.BackSoundKey, 0);
        Assert.False(_m.CanPlayBackSound());

        var player = Music.SceneObject;
        Assert.Same(_m.Transform, player.Transform.Parent);
        // This destroys the component and not its scene object, so the player's object does not
        // simply go down with its parent: the manager's own end has to remove it.
        EngineObject.DestroyImmediate(_m);
        Assert.True(player.IsDestroyed);
    }

    [Fact]
    public void ScriptsReachTheSoundManagerAndTheEngineAudioTypes()
    {
        using var lua = new Vale.Scripting.LuaState();
        var warnings = new List<string>();
        // Collects warnings during Bind alone. The handler is removed even if Bind throws, because
        // the log event is static.
        LogHandler h = (m, _, l) => { if (l >= LogLevel.Warning) warnings.Add(m); };
        Log.MessageReceived += h;
        try { Vale.Shell.Script.LuaBinder.Bind(lua); }
        finally { Log.MessageReceived -= h; }
        Assert.DoesNotContain(warnings, w => w.Contains("Audio"));
        lua.SetGlobal("sm", _m);
        lua.SetGlobal("src", new SceneObject("s").AddComponent<AudioSource>());
        var r = lua.DoString("""
            local clip = sm:LoadAudioClip("Sound/click")
            src.clip = clip
            src.volume = 0.5
            src:Play()
            sm:Play(clip, Engine.Vector3.New(1, 0, 0))
            return src.isPlaying, clip.length, clip.frequency, clip.name, sm:CanPlayBackSound(), Engine.AudioBehaviour ~= nil
            """);
        // Numbers may come back from Lua as double, float or int, so they are brought to rounded
        // doubles and longs first: a clip length of 0.2 held as a float does not equal the double
        // 0.2.
        Assert.Equal(new object?[] { true, 0.2, 8000L, "click", true, true }, r.Select(v => v is double d ? Math.Round(d, 3) : v is float f ? Math.Round(f, 3) : v is int i ? (long)i : v).ToArray());
    }
}
