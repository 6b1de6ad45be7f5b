/*
 * Checks how the boot flow copes when the content server delays, withholds or alters its answers.
 * xUnit builds a new instance for each test, so InitializeAsync gives each one its own rig with
 * releases 1001 to 1003. A test sets the server's faults before starting the client, so that the
 * first requests already meet them, then steps frames until a prompt appears and checks the
 * prompt, queue or version.
 */
using System.Diagnostics;
using Vale.DevServer.Content;
using Vale.Engine;
using Vale.Shell.Boot;
using Vale.TestKit;

namespace Vale.EndToEnd.Tests.Boot;

/// <summary>The remote setting and the size requests against a content server that misbehaves.</summary>
public sealed class SettingAndSizingTests(Xunit.Abstractions.ITestOutputHelper output) : IAsyncLifetime
{
    BootRig _rig = null!;
    Release _release => _rig.Release;
    ContentServer _dev => _rig.Dev;
    BootHarness _client => _rig.Client;

    public async Task InitializeAsync() => _rig = await BootRig.StartAsync("vale-e2e-sizing-", 1001, 1003);

    public Task DisposeAsync() => _rig.DisposeAsync();

    [Fact]
    public void SlowSizeRequestsNeverHoldUpAFrame()
    {
        _dev.Faults.HeadDelayMs = 2000;
        _client.Start();
        // The panel and the setting first; the version check starts with CheckUpdate.
        _client.Pump(() => _client.Gm.nowState != Vale.Shell.Boot.GameManager.AppState.Loading);
        var check = Stopwatch.StartNew();
        double longest = 0;
        int frames = 0;
        while (!_client.PromptShown)
        {
            Assert.True(check.Elapsed.TotalSeconds < 30, $"no prompt; state {_client.Gm.nowState}");
            // Only Step is timed, so the sleep below does not count towards the longest frame.
            longest = Math.Max(longest, FrameTimer.Measure(() => _client.Host.Step()));
            frames++;
            Thread.Sleep(1);
        }
        output.WriteLine($"{frames} frames in {check.Elapsed.TotalSeconds:F2} s of sizing; longest frame {longest:F1} ms");
        // One delayed answer alone takes 2000 ms; a shorter run would mean the delay never applied
        // and the frame checks below prove nothing.
        Assert.True(check.Elapsed.TotalSeconds >= 2, "the size requests were not slow");
        Assert.True(frames > 20, $"only {frames} frames ran while the sizes were asked");
        Assert.True(longest < 50, $"longest frame {longest:F1} ms");
        Assert.Equal(new[] { "1001.zip", "1002.zip", "1003.zip" }, _client.Gm.resNameQueue);
        // The second argument of Range is a count, so this adds the file lengths of 1001, 1002 and
        // 1003.
        Assert.Equal(Enumerable.Range(1001, 3).Sum(v => new FileInfo(_release.PackageDir + $"{v}.zip").Length), _client.Gm.needDownSize);
    }

    [Fact]
    public void ASizeRequestThatNeverAnswersEndsInTheNetworkPromptWithFramesRunning()
    {
        _dev.Faults.HeadDelayMs = -1;
        _dev.Faults.PathSuffix = "1002.zip";
        _client.Start();
        BootServices.HeadTimeoutSeconds = 1;
        int frames = 0;
        _client.Pump(() => { frames++; return _client.PromptShown; });
        Assert.Equal("网络异常，请检查网络！", _client.PromptText);
        Assert.True(frames > 20, $"only {frames} frames ran while the size request hung");
        // Sizes are queued in version order: 1001.zip was answered, 1002.zip hung, and 1003.zip
        // must not be queued past the gap.
        Assert.Equal(new[] { "1001.zip" }, _client.Gm.resNameQueue);
    }

    [Fact]
    public void ASettingWithAByteOrderMarkBootsAndAnOversizedOneIsAVersionError()
    {
        _dev.Faults.PathSuffix = "setting_RBWTK.txt";
        _dev.Faults.Bom = true;
        _client.Start();
        _client.Pump(() => _client.PromptShown);
        Assert.Equal(1003, _client.Gm.version);
        Assert.True(_client.Gm.okButton!.Transform.SceneObject.ActiveSelf);    // the download prompt

        var warnings = new List<string>();
        // The handler locks the list because messages may be logged from more than one thread.
        LogHandler h = (m, _, l) => { if (l == LogLevel.Warning) lock (warnings) warnings.Add(m); };
        Log.MessageReceived += h;
        try
        {
            _dev.Faults.Bom = false;
            // 1 << 20 is 1,048,576 bytes, sixteen times the 65,536-byte cap, and the warning must
            // quote both numbers.
            _dev.Faults.PadTo = 1 << 20;
            _client.Start();
            _client.Pump(() => _client.PromptShown);
        }
        finally { Log.MessageReceived -= h; }
        Assert.Equal("配置文件版本错误！", _client.PromptText);
        Assert.Contains(warnings, w => w.Contains("1048576 bytes is over the 65536-byte cap"));
    }
}
