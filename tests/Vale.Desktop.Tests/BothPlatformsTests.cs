/*
 * Runs each row of a scenario table through GameHost twice, on the headless platform and then in a
 * desktop window, and requires equal outcomes. Every run resets the static counters of Scene,
 * builds the scene in the setup callback and records exit code, frames, stop reason and screen
 * size. The two records are compared with each other first, then the headless one with the table,
 * which holds both platforms to the same figures.
 */
using Vale.Engine;
using Vale.Engine.Desktop;
using Vale.Engine.Hosting;

namespace Vale.Desktop.Tests;

/// <summary>The same scenes through the one host on the headless platform and in a real window.</summary>
public class BothPlatformsTests
{
    /// <summary>Acts on given frames; counts the frames it saw.</summary>
    sealed class Scene : Component
    {
        public static int Seen;
        public static int QuitAt, ThrowAt;
        protected override void Update()
        {
            Seen++;
            // Seen is already at least 1 here, so a ThrowAt or QuitAt of 0 never fires. The
            // throwing frame has been counted.
            if (Seen == ThrowAt) throw new InvalidOperationException("scene error");
            if (Seen == QuitAt) Application.Quit();
        }
    }

    static readonly (string Name, int Frames, int QuitAt, int ThrowAt, bool SetupThrows, int Exit, StopReason Stop)[] _cases =
    [
        ("a frame limit", 5, 0, 0, false, 0, StopReason.FrameLimit),
        ("Application.Quit", 0, 4, 0, false, 0, StopReason.Quit),
        ("an error in a frame, then the limit", 5, 0, 2, false, 1, StopReason.FrameLimit),
        ("an error in a frame, then Quit with no limit", 0, 4, 2, false, 1, StopReason.Quit),
        ("setup throws", 5, 0, 0, true, 1, StopReason.Error),
    ];

    [WindowFact]
    public void OneSceneGivesTheSameFramesExitCodeAndStopOnBothPlatforms()
    {
        foreach (var (name, frames, quitAt, throwAt, setupThrows, exit, stop) in _cases)
        {
            var results = new List<(string, int, int, StopReason, int, (int, int))>();
            foreach (IPlatform platform in new IPlatform[] { new HeadlessPlatform(), new DesktopPlatform() })
            {
                // These are static, so the first platform's count would otherwise carry over into
                // the second run.
                Scene.Seen = 0; Scene.QuitAt = quitAt; Scene.ThrowAt = throwAt;
                // Stays (0, 0) when setup throws, which the size check below relies on.
                var size = (0, 0);
                var host = new GameHost(platform, new HostOptions { Width = 320, Height = 200, Frames = frames });
                int code = host.Run(() =>
                {
                    if (setupThrows) throw new InvalidOperationException("bad start scene");
                    new SceneObject("scene").AddComponent<Scene>();
                    size = (Screen.Width, Screen.Height);
                });
                results.Add((platform.Name, code, host.FramesRun, host.StopReason, Scene.Seen, size));
            }
            var (_, hCode, hFrames, hStop, hSeen, hSize) = results[0];
            // Only the platform name may differ, so it is overwritten before the tuples are
            // compared.
            Assert.True(results[0] == results[1] with { Item1 = "headless" }, $"{name}: headless {results[0]} but desktop {results[1]}");
            Assert.Equal((exit, stop), (hCode, hStop));
            // The quitting frame counts as run: with no limit and QuitAt 4, both counts must be 4.
            int expectedFrames = setupThrows ? 0 : frames > 0 ? frames : quitAt;
            Assert.Equal((expectedFrames, expectedFrames), (hFrames, hSeen));
            Assert.Equal(setupThrows ? (0, 0) : (320, 200), hSize);
        }
        Assert.Null(GameHost.Current);
        Assert.Null(DesktopHost.Current);
    }
}
