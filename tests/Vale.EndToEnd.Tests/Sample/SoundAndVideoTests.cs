/*
 * Plays one session from the login screen to the lobby and checks what is heard and seen at each
 * stage. Music comes from two sources, the boot scene's object and the sound manager, and the
 * login hands over from the first to the second. The steps build on each other: the sound switch
 * is turned off and on again before the video is clicked.
 */
using Halvix;
using Vale.Engine;
using Vale.Engine.UI;
using static Vale.EndToEnd.Tests.Sample.SampleClient;

namespace Vale.EndToEnd.Tests.Sample;

/// <summary>The sample's music, click sounds, the lobby's sound switch and its video spot, on the silent audio device.</summary>
public sealed class SoundAndVideoTests
{
    static AudioSource BootMusic => SceneObject.Find("Audio/bg")!.GetComponent<AudioSource>()!;
    static AudioSource Music => Util.soundManager!.audio!;
    /// <summary>
    /// Counts the live one-shot sound objects; a click is judged by comparing the count before and
    /// after it.
    /// </summary>
    static int OneShots() => Runtime.Current.RootsView.Count(o => o.Name == "One shot audio" && !o.IsDestroyed);

    [Fact]
    public async Task LoginMusicClicksTheSoundSwitchAndTheLobbyVideo()
    {
        await using var s = await StartAsync();
        s.Pump(() => Shown("login"), "the login screen");
        Assert.True(BootMusic.isPlaying && BootMusic.loop);
        Assert.Equal("loginin", BootMusic.clip!.Name);

        s.TypeInto("login/name", "Ada");
        int shots = OneShots();
        s.Click("login/login");
        Assert.True(OneShots() > shots, "the login button's click sound");
        s.Pump(() => Shown("lobby/title/media"), "the lobby with its media spot");
        Assert.False(BootMusic.isPlaying);
        Assert.True(Music.isPlaying);
        Assert.Equal("lobby", Music.clip!.Name);
        Assert.Equal("声音：开", TextOf("lobby/title/media/sound/Text"));

        s.Click("lobby/title/media/sound");              // off, at once
        // The default passed here is the opposite of the expected value, so a setting that was not
        // stored fails the check.
        Assert.Equal(0, PersistentSettings.GetInt("vale_BackSound", 1));
        Assert.Equal(0, PersistentSettings.GetInt("vale_SoundEffect", 1));
        Assert.False(Music.isPlaying);
        Assert.Null(Music.clip);
        Assert.Equal("声音：关", TextOf("lobby/title/media/sound/Text"));
        // Sounds already started get some frames to end, since one ending between the two counts
        // would upset the equality below.
        s.Step(30);
        shots = OneShots();
        s.Click("lobby/send");
        Assert.Equal(shots, OneShots());                  // clicks are quiet now

        s.Click("lobby/title/media/sound");              // and on again
        Assert.Equal(1, PersistentSettings.GetInt("vale_BackSound", 0));
        Assert.True(Music.isPlaying);

        s.Click("lobby/title/media/video");
        var screen = Get<RawImage>("lobby/title/media/video");
        var target = Assert.IsType<RenderTexture>(screen.Texture);
        Assert.Same(Util.videoManager!.vp!.targetTexture, target);
        // A single non-zero byte is enough to show that the player has drawn into the target.
        s.Pump(() => target.Pixels.Any(b => b != 0), "a frame of the lobby video");
        s.Pump(() => TextOf("lobby/title/media/video/Text") == "再播一次", "the end callback", seconds: 20);
        Assert.Empty(s.Errors);
    }
}
