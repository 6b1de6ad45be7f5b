using W;

namespace Vale.Shell.Tests.Download;

public sealed class HttpDownloadTests : IAsyncLifetime
{
    DownloadFixture fx = null!;

    public async Task InitializeAsync() => fx = await DownloadFixture.StartAsync();
    public async Task DisposeAsync() => await fx.DisposeAsync();

    sealed record Run(DownloadFile File, bool Completed, bool Failed, int CallbackThread, long RealDownAtEnd);

    Run Fetch(string name, long size)
    {
        bool completed = false, failed = false;
        int thread = 0;
        var file = HttpDownload.Install.Add(fx.Url(name), fx.Local(name), size,
            _ => { completed = true; thread = Environment.CurrentManagedThreadId; },
            _ => { failed = true; thread = Environment.CurrentManagedThreadId; });
        DownloadFixture.PumpUntil(() => completed || failed);
        long real = file.realDownSize;
        HttpDownload.Install.ExitAllThread();
        return new Run(file, completed, failed, thread, real);
    }

    /// <summary>Leaves a partial file of <paramref name="keep"/> bytes the way an interrupted download does.</summary>
    void Interrupt(string name, long size, long keep)
    {
        fx.Faults.DropAfterBytes = keep;
        fx.Faults.Count = 1;
        var run = Fetch(name, size);
        fx.Faults.Clear();
        Assert.True(run.Failed);
        Assert.Equal(keep, new FileInfo(fx.Local(name)).Length);
    }

    [Fact]
    public void Fresh_file_is_fetched_with_one_range_and_completes_on_the_main_thread()
    {
        var bytes = fx.Publish("64/1001.zip", 300_000, 1);
        var run = Fetch("64/1001.zip", bytes.Length);

        Assert.True(run.Completed);
        Assert.Equal(Environment.CurrentManagedThreadId, run.CallbackThread);
        Assert.Equal(bytes, File.ReadAllBytes(fx.Local("64/1001.zip")));
        Assert.Equal(bytes.Length, run.File.loadedSize);
        Assert.Equal(bytes.Length, run.RealDownAtEnd);
        Assert.Equal(DownloadFile.StateType.End, run.File.state);
        var get = Assert.Single(fx.Server.Requests);
        Assert.Equal("bytes=0-299999", get.Range);
        Assert.Null(get.IfRange);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(123_456)]
    [InlineData(299_999)] // only the last byte is missing
    public void Interrupted_file_resumes_from_its_length_with_if_range(int keep)
    {
        var bytes = fx.Publish("1002.zip", 300_000, 2);
        Interrupt("1002.zip", bytes.Length, keep);

        var run = Fetch("1002.zip", bytes.Length);

        Assert.True(run.Completed);
        Assert.Equal(bytes, File.ReadAllBytes(fx.Local("1002.zip")));
        Assert.Equal(bytes.Length, run.File.loadedSize);
        Assert.Equal(bytes.Length - keep, run.RealDownAtEnd);
        var resume = fx.Server.Requests[^1];
        Assert.Equal($"bytes={keep}-299999", resume.Range);
        Assert.NotNull(resume.IfRange);
        Assert.Equal(206, resume.Status);
    }

    [Fact]
    public void Complete_file_on_disk_makes_no_request_and_still_reports()
    {
        var bytes = fx.Publish("1003.zip", 50_000, 3);
        Assert.True(Fetch("1003.zip", bytes.Length).Completed);
        int requests = fx.Server.Requests.Count;

        var again = Fetch("1003.zip", bytes.Length);

        Assert.True(again.Completed);
        Assert.Equal(0, again.RealDownAtEnd);
        Assert.Equal(requests, fx.Server.Requests.Count);
    }

    [Theory]
    [InlineData(300_000)] // same size, other bytes
    [InlineData(310_000)] // grown
    public void Server_file_changed_since_the_partial_download_starts_over(int newLength)
    {
        fx.Publish("All.zip", 300_000, 4);
        Interrupt("All.zip", 300_000, 100_000);
        File.SetLastWriteTimeUtc(Path.Combine(fx.Release, "All.zip"), DateTime.UtcNow.AddMinutes(-5));
        var changed = fx.Publish("All.zip", newLength, 5);

        var run = Fetch("All.zip", newLength);

        Assert.True(run.Completed);
        Assert.Equal(DownloadFixture.Sha(changed), DownloadFixture.Sha(File.ReadAllBytes(fx.Local("All.zip"))));
        Assert.Equal(newLength, run.File.loadedSize);
    }

    [Fact]
    public void Full_answer_to_a_range_restarts_the_file_at_byte_zero()
    {
        var bytes = fx.Publish("1004.zip", 200_000, 6);
        Interrupt("1004.zip", bytes.Length, 70_000);
        fx.Faults.IgnoreRange = true;

        var run = Fetch("1004.zip", bytes.Length);

        Assert.True(run.Completed);
        Assert.Equal(200, fx.Server.Requests[^1].Status);
        Assert.Equal(bytes, File.ReadAllBytes(fx.Local("1004.zip")));
    }

    [Theory]
    [InlineData(404, 0)]
    [InlineData(500, 0)]
    [InlineData(500, 40_000)]
    public void Error_status_is_reported_and_writes_nothing(int status, int partial)
    {
        var bytes = fx.Publish("1005.zip", 100_000, 7);
        if (partial > 0)
            Interrupt("1005.zip", bytes.Length, partial);
        string? reported = null;
        HttpDownload.Install.FileFailed += OnFailed;
        fx.Faults.Status = status;
        try
        {
            var run = Fetch("1005.zip", bytes.Length);
            Assert.True(run.Failed);
            Assert.Equal(Environment.CurrentManagedThreadId, run.CallbackThread);
            Assert.Equal(DownloadFile.StateType.Failed, run.File.state);
            Assert.Contains(status.ToString(), run.File.error);
            Assert.Equal(run.File.url, reported);
            Assert.Contains(status.ToString(), HttpDownload.Install.LastError);
            Assert.True(HttpDownload.Install.FailureCount > 0);
        }
        finally
        {
            HttpDownload.Install.FileFailed -= OnFailed;
        }
        var onDisk = File.Exists(fx.Local("1005.zip")) ? File.ReadAllBytes(fx.Local("1005.zip")) : [];
        Assert.Equal(bytes[..partial], onDisk);

        void OnFailed(DownloadFile f) => reported = f.url;
    }

    [Fact]
    public void Stalled_server_fails_after_the_read_timeout_and_keeps_the_bytes()
    {
        var bytes = fx.Publish("1006.zip", 400_000, 8);
        HttpDownload.ReadTimeout = TimeSpan.FromMilliseconds(600);
        fx.Faults.StallAfterBytes = 150_000;
        fx.Faults.Count = 1;

        var run = Fetch("1006.zip", bytes.Length);

        Assert.True(run.Failed);
        Assert.Equal(150_000, new FileInfo(fx.Local("1006.zip")).Length);
        fx.Faults.Clear();
        Assert.True(Fetch("1006.zip", bytes.Length).Completed);
        Assert.Equal(bytes, File.ReadAllBytes(fx.Local("1006.zip")));
    }

    [Fact]
    public void ExitAllThread_stops_writing_and_a_later_add_resumes()
    {
        var bytes = fx.Publish("1007.zip", 2_000_000, 9);
        fx.Faults.BytesPerSecond = 2_000_000;
        bool completed = false;
        var file = HttpDownload.Install.Add(fx.Url("1007.zip"), fx.Local("1007.zip"), bytes.Length, _ => completed = true);
        DownloadFixture.PumpUntil(() => file.loadedSize > 200_000);

        HttpDownload.Install.ExitAllThread();
        long stopped = new FileInfo(fx.Local("1007.zip")).Length;
        Thread.Sleep(300);
        HttpDownload.Install.Update();

        Assert.False(completed);
        Assert.Equal(stopped, new FileInfo(fx.Local("1007.zip")).Length);
        Assert.Equal(bytes[..(int)stopped], File.ReadAllBytes(fx.Local("1007.zip")));
        Assert.All(HttpDownload.Install.loadThreadList, t => Assert.Equal(HttpDownload.LoadThread.StateType.End, t.state));

        fx.Faults.BytesPerSecond = 0;
        var run = Fetch("1007.zip", bytes.Length);
        Assert.True(run.Completed);
        Assert.Equal(bytes, File.ReadAllBytes(fx.Local("1007.zip")));
        Assert.Equal($"bytes={stopped}-1999999", fx.Server.Requests[^1].Range);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(70_000)]
    public void Unknown_size_is_taken_from_the_size_request(int length)
    {
        var bytes = fx.Publish("files.txt", length, 10);
        var run = Fetch("files.txt", 0);

        Assert.True(run.Completed);
        Assert.Equal(length, run.File.size);
        Assert.Equal(bytes, File.ReadAllBytes(fx.Local("files.txt")));
    }

    [Fact]
    public void Files_queue_in_order_and_each_callback_runs_once()
    {
        var order = new List<string>();
        var names = new[] { "1001.zip", "1002.zip", "1003.zip" };
        foreach (var (n, i) in names.Select((n, i) => (n, i)))
        {
            var b = fx.Publish(n, 60_000 + i, 20 + i);
            HttpDownload.Install.Add(fx.Url(n), fx.Local(n), b.Length, f => order.Add(Path.GetFileName(f.localPath)));
        }
        DownloadFixture.PumpUntil(() => order.Count == 3);
        Thread.Sleep(50);
        HttpDownload.Install.Update();

        Assert.Equal(names, order);
    }

    [Theory]
    [InlineData(0)] // the size request fails too
    [InlineData(1000)]
    public void Missing_file_fails_without_hanging(long size)
    {
        var run = Fetch("nothing.zip", size);
        Assert.True(run.Failed);
        Assert.Contains("404", run.File.error);
        Assert.False(File.Exists(fx.Local("nothing.zip")) && new FileInfo(fx.Local("nothing.zip")).Length > 0);
    }
    [Fact]
    public void Log_lines_follow_one_download()
    {
        var bytes = fx.Publish("1008.zip", 10_000, 11);
        var lines = new List<(string Text, Vale.Engine.LogLevel Level)>();
        void OnLog(string m, string _, Vale.Engine.LogLevel l) { lock (lines) lines.Add((m, l)); }
        Vale.Engine.Log.MessageReceived += OnLog;
        try { Assert.True(Fetch("1008.zip", bytes.Length).Completed); }
        finally { Vale.Engine.Log.MessageReceived -= OnLog; }

        string[] expected =
        [
            "[Main]   HttpDownload.AddFile [DownloadFile: url=" + fx.Url("1008.zip") + ", localPath=" + fx.Local("1008.zip") + ", size=10000, loadSize=0, blockCount=0]",
            "[Main] HttpDownload.CheckLoadThreadStart waitBlockList.Count=1",
            "[LoadThread] Start Before [LoadThread: id=0, state=",
            "[LoadThread] Start After [LoadThread: id=0, state=Runing, isExit=False, thread=",
        ];
        string[] worker =
        [
            "hahahahaha",
            "[LoadThread] Run Doing Before [LoadThread: id=0, state=Runing",
            "HttpDownloadFileBlock Load downloadFile.state=Loading",
            "end = 9999   loadedSize = 10000",
            "DownloadFile Complete [DownloadFile: url=",
            "[LoadThread] Run Doing After [LoadThread: id=0, state=Runing",
            "[LoadThread] Run End [LoadThread: id=0",
        ];
        List<(string Text, Vale.Engine.LogLevel Level)> seen;
        lock (lines) seen = lines.ToList();
        // Main-thread lines and worker lines are each in order; the two threads interleave freely.
        foreach (var sequence in new[] { expected, worker })
        {
            int at = 0;
            foreach (var e in sequence)
            {
                int found = seen.FindIndex(at, l => l.Text.StartsWith(e, StringComparison.Ordinal));
                Assert.True(found >= 0, $"missing or out of order: {e}");
                at = found + 1;
            }
        }
        Assert.Equal(Vale.Engine.LogLevel.Error, seen.First(l => l.Text.StartsWith("end = ")).Level);
        Assert.Contains(seen, l => l.Text.StartsWith("[LoadThread] Run Doing After") && l.Text.EndsWith(", block="));
    }
    [Fact]
    public void Write_error_is_reported_not_thrown()
    {
        var bytes = fx.Publish("1009.zip", 30_000, 12);
        Directory.CreateDirectory(fx.Local("1009.zip")); // the destination cannot be opened as a file

        var run = Fetch("1009.zip", bytes.Length);

        Assert.True(run.Failed);
        Assert.False(string.IsNullOrEmpty(run.File.error));
        Assert.Equal(1, HttpDownload.Install.FailureCount);
    }

    public enum Misanswer { WidenedPastTheEnd, StartedEarly, RedirectLoop }

    [Theory]
    [InlineData(Misanswer.WidenedPastTheEnd, 0)]      // a 1.3 MB package answered as 201 MB
    [InlineData(Misanswer.WidenedPastTheEnd, 40_000)]
    [InlineData(Misanswer.StartedEarly, 40_000)]
    [InlineData(Misanswer.RedirectLoop, 0)]
    public void Answers_that_are_not_the_range_asked_for_fail_and_keep_only_the_bytes_before(Misanswer how, int partial)
    {
        var bytes = fx.Publish("1010.zip", 1_300_000, 13);
        if (partial > 0)
            Interrupt("1010.zip", bytes.Length, partial);
        switch (how)
        {
            case Misanswer.WidenedPastTheEnd: fx.Faults.WidenRangeBy = 200_000_000; break;
            case Misanswer.StartedEarly: fx.Faults.WidenRangeBy = -10_000; break;
            case Misanswer.RedirectLoop: fx.Faults.RedirectLoop = true; break;
        }
        var errors = new List<string>();
        void OnLog(string m, string _, Vale.Engine.LogLevel l) { if (l == Vale.Engine.LogLevel.Error) lock (errors) errors.Add(m); }
        Vale.Engine.Log.MessageReceived += OnLog;
        Run run;
        try { run = Fetch("1010.zip", bytes.Length); }
        finally { Vale.Engine.Log.MessageReceived -= OnLog; }

        Assert.True(run.Failed);
        Assert.Contains(how == Misanswer.RedirectLoop ? "redirect" : "does not answer bytes=", run.File.error);
        lock (errors) Assert.Contains(errors, e => e.StartsWith("HttpDownloadFileBlock Load failed " + fx.Url("1010.zip")));
        var onDisk = File.Exists(fx.Local("1010.zip")) ? File.ReadAllBytes(fx.Local("1010.zip")) : [];
        Assert.Equal(bytes[..partial], onDisk);
        Assert.Equal(bytes.Length, run.File.size);
    }

    public enum Discard { RangeIgnored, Republished, NoRecord, GrownBeforeTheDownload, GrownSinceThePartial }

    /// <summary>The bytes the server serves for a file grown by <paramref name="by"/> with the grow switch.</summary>
    static byte[] Grown(byte[] file, int by) =>
        [.. file, .. Enumerable.Range(file.Length, by).Select(p => (byte)(p % 251))];

    [Theory]
    [InlineData(Discard.RangeIgnored)]
    [InlineData(Discard.Republished)]
    [InlineData(Discard.NoRecord)]
    [InlineData(Discard.GrownBeforeTheDownload)]
    [InlineData(Discard.GrownSinceThePartial)]
    public void Bytes_thrown_away_or_a_grown_file_keep_the_count_to_what_is_kept(Discard how)
    {
        const int Size = 400_000, Keep = 150_000, Growth = 60_000;
        var bytes = fx.Publish("1011.zip", Size, 14);
        if (how != Discard.GrownBeforeTheDownload)
            Interrupt("1011.zip", Size, Keep);
        var served = bytes;
        switch (how)
        {
            case Discard.RangeIgnored: fx.Faults.IgnoreRange = true; break;
            case Discard.Republished:
                File.SetLastWriteTimeUtc(Path.Combine(fx.Release, "1011.zip"), DateTime.UtcNow.AddMinutes(-3));
                served = fx.Publish("1011.zip", Size, 15);
                break;
            case Discard.NoRecord: File.Delete(Path.Combine(fx.Data, ".vale-download-state")); break;
            default: fx.Faults.GrowBy = Growth; served = Grown(bytes, Growth); break;
        }
        fx.Faults.BytesPerSecond = 1_500_000;
        bool completed = false, failed = false;
        var file = HttpDownload.Install.Add(fx.Url("1011.zip"), fx.Local("1011.zip"), Size, _ => completed = true, _ => failed = true);
        long startNeed = file.needSize;
        int samples = 0;
        DownloadFixture.PumpUntil(() =>
        {
            file.GetDownProgress(out long fetched, out long need);
            Assert.InRange(fetched, 0, need);
            samples++;
            return completed || failed;
        });

        Assert.True(completed, file.error);
        Assert.Equal(DownloadFixture.Sha(served), DownloadFixture.Sha(File.ReadAllBytes(fx.Local("1011.zip"))));
        Assert.Equal(served.Length, file.size);
        Assert.Equal(served.Length, file.loadedSize);
        file.GetDownProgress(out long end, out long total);
        Assert.Equal(total, end);
        // Only a file kept from before the queue counts less than the whole file.
        Assert.Equal(served.Length, total);
        Assert.True(samples > 3);
        Assert.True(startNeed <= total);
    }

    [Fact]
    public void The_resume_record_keeps_no_entry_for_a_completed_or_deleted_file()
    {
        string state = Path.Combine(fx.Data, ".vale-download-state");
        var a = fx.Publish("1012.zip", 100_000, 16);
        var b = fx.Publish("1013.zip", 100_000, 17);
        Interrupt("1012.zip", a.Length, 30_000);
        Interrupt("1013.zip", b.Length, 30_000);
        Assert.Equal(2, File.ReadAllLines(state).Length);

        File.Delete(fx.Local("1012.zip")); // unpacked and deleted, as the boot does
        Assert.True(Fetch("1013.zip", b.Length).Completed);

        Assert.Equal("", File.ReadAllText(state));
        // Complete without a record: a later add makes no request.
        int requests = fx.Server.Requests.Count;
        Assert.True(Fetch("1013.zip", b.Length).Completed);
        Assert.Equal(requests, fx.Server.Requests.Count);
    }
}
