/*
 * Boots the client against an analytics collector and checks which milestone events arrive, in
 * what order, and that they survive a spell without a collector. Each test points both analytics
 * services at one address with SendTo, calls Boot, and then polls the collector, because delivery
 * runs beside the boot. BootRig supplies the client and its data folder, and the restart test
 * boots that same client twice so that the second boot finds the first one's queue files.
 */
using System.Net;
using System.Net.Sockets;
using Vale.DevServer.Services;
using Vale.Shell.Services;

namespace Vale.EndToEnd.Tests.Boot;

/// <summary>The boot's milestone events on their way to the analytics collector of the DevServer.</summary>
public sealed class AnalyticsFlowTests : IAsyncLifetime
{
    BootRig _rig = null!;
    string _root => _rig.Root;
    BootHarness _client => _rig.Client;

    public async Task InitializeAsync() => _rig = await BootRig.StartAsync("vale-e2e-ta-", 1001, 1001);

    /// <summary>
    /// Both analytics clients are static and would carry over into the next test, so they are reset
    /// along with the rig.
    /// </summary>
    public Task DisposeAsync() => _rig.DisposeAsync(afterClient: () => { TAClient.Reset(); TDClient.Reset(); });

    void SendTo(string url) => _client.Configure = s => { s.TAServerUrl = url; s.TDServerUrl = url; };

    void Boot()
    {
        _client.Start();
        _client.Pump(() => _client.PromptShown || _client.Running);
        // A boot may stop at a prompt or go straight to running, so the prompt is accepted only
        // when the client is not running yet.
        if (!_client.Running) { _client.Accept(); _client.Pump(() => _client.Running); }
    }

    /// <summary>
    /// Keeps the collector's order within one service, so it does not matter how the two services'
    /// events interleave.
    /// </summary>
    static string[] Names(Collector c, string service) =>
        c.Events().Where(e => e["service"]!.GetValue<string>() == service).Select(e => e["event"]!.GetValue<string>()).ToArray();

    static void WaitFor(Func<bool> done, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("waited for " + what);
            Thread.Sleep(20);
        }
    }

    [Fact]
    public async Task AFreshBootSendsItsMilestonesInOrder()
    {
        await using var collector = await Collector.StartAsync(_root + "/collected.jsonl");
        SendTo(collector.Url);
        Boot();
        // Waiting for at least three lets a surplus event through to the comparison below, which
        // then shows the names.
        WaitFor(() => Names(collector, "TA").Length >= 3 && Names(collector, "TD").Length >= 3, "the boot's events");
        Assert.Equal(new[] { "ta_app_start", "end_update", "end_loading" }, Names(collector, "TA"));
        Assert.Equal(new[] { "开始游戏", "下载完成", "加载完成" }, Names(collector, "TD"));
        var first = collector.Events()[0];
        Assert.Equal(InstallIdentity.DeviceId, first["device"]!.GetValue<string>());
    }

    [Fact]
    public async Task WithTheCollectorDownEventsAreKeptAndArriveAfterARestart()
    {
        // Port 0 makes the system pick a free port. The listener is stopped again so that
        // connections are refused, and the collector later starts on that same port, where the
        // kept events are addressed.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        SendTo($"http://127.0.0.1:{port}/");
        Boot();
        _client.Host.Shutdown();
        TAClient.Reset(); // the process ends: what the workers hold goes to the queue files
        TDClient.Reset();
        Assert.Equal(3, File.ReadAllLines(_client.DataPath + TAClient.QueueFile).Length);
        Assert.Equal(3, File.ReadAllLines(_client.DataPath + TDClient.QueueFile).Length);

        await using var collector = await Collector.StartAsync(_root + "/collected.jsonl", port);
        Boot();
        WaitFor(() => Names(collector, "TA").Length >= 4 && Names(collector, "TD").Length >= 4, "the kept events");
        // The three kept events come first, followed by the opening event of the second boot.
        Assert.Equal(new[] { "ta_app_start", "end_update", "end_loading", "ta_app_start" }, Names(collector, "TA"));
        Assert.Equal(new[] { "开始游戏", "下载完成", "加载完成", "开始游戏" }, Names(collector, "TD"));
        // Polled, since the file may be emptied a little after the collector has the events.
        WaitFor(() => File.ReadAllText(_client.DataPath + TAClient.QueueFile) == "", "the queue to empty");
    }
}
