using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Vale.EndToEnd.Tests.Sample;

/// <summary>
/// The README's run command as a new user runs it: builds the release, starts both servers and the client, and
/// a name logs in to the lobby. Runs in its own state folder on free ports, so a developer's .run/ is untouched.
/// </summary>
[Collection(nameof(RunScriptTests))] // client processes only: runs beside the engine's collection
public sealed class RunScriptTests : IDisposable
{
    readonly string _state = Path.Combine(Path.GetTempPath(), "vale-run-" + Guid.NewGuid().ToString("N"));

    public void Dispose() { try { Directory.Delete(_state, true); } catch { } }

    static string RepoRoot
    {
        get
        {
            var d = new DirectoryInfo(AppContext.BaseDirectory);
            while (d != null && !File.Exists(Path.Combine(d.FullName, "run.sh"))) d = d.Parent;
            return d?.FullName ?? throw new InvalidOperationException("run.sh not found above " + AppContext.BaseDirectory);
        }
    }

    static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    [Fact]
    public void TheRunCommandHeadlessLogsInWithANameAndReachesTheLobby()
    {
        // Own session, so the script, both servers and the client can be stopped together.
        var psi = new ProcessStartInfo("setsid", ["bash", Path.Combine(RepoRoot, "run.sh"), "--headless", "--accept-update", "--seconds", "120"])
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true,
        };
        psi.Environment["VALE_RUN_DIR"] = _state;
        psi.Environment["VALE_RUN_CONTENT_PORT"] = FreePort().ToString();
        psi.Environment["VALE_RUN_GAME_PORT"] = FreePort().ToString();
        psi.Environment["VALE_RUN_COLLECTOR_PORT"] = FreePort().ToString();
        psi.Environment["VALE_RUN_MODERATION_PORT"] = FreePort().ToString();
        psi.Environment["VALE_RUN_NO_BUILD"] = "1"; // the suite is already built; a second build would race it
        psi.Environment["VALE_SAMPLE_LOGIN"] = "旅人";
        psi.Environment.Remove("VALE_SOCKET_PORT");
        psi.Environment.Remove("VALE_CONTENT_SERVER");

        var lines = new BlockingCollection<string>();
        var all = new ConcurrentQueue<string>();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => { if (e.Data != null) { all.Enqueue(e.Data); lines.Add(e.Data); } };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) { all.Enqueue(e.Data); lines.Add(e.Data); } };
        p.Start();
        p.StandardInput.Close();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            var deadline = DateTime.UtcNow.AddSeconds(150);
            bool reached = false;
            while (!reached && DateTime.UtcNow < deadline)
            {
                if (!lines.TryTake(out var line, TimeSpan.FromSeconds(1)))
                {
                    if (p.HasExited) break;
                    continue;
                }
                Assert.DoesNotContain("无法连接服务器", line);
                reached = line.Contains("Lobby: entered as 旅人");
            }
            Assert.True(reached, "the lobby was not reached; output:\n" + string.Join('\n', all));
            Assert.Contains(all, l => l.Contains("OpenLoginIn: 登录, content 1001")); // the update was installed first
            // the services run.sh points the client at are running: none of them warns
            Assert.DoesNotContain(all, l => l.Contains("collector") && l.Contains("failed"));
            Assert.DoesNotContain(all, l => l.Contains("TextCheck:"));
        }
        finally { StopGroup(p); }
    }

    static void StopGroup(Process p)
    {
        if (p.HasExited) return;
        foreach (var sig in new[] { "TERM", "KILL" })
        {
            using (var kill = Process.Start("kill", ["-" + sig, "--", "-" + p.Id])) kill.WaitForExit();
            if (p.WaitForExit(15_000)) return;
        }
    }
}
