/*
 * Runs the shared downloader against a real local server and checks callbacks, bytes on disk,
 * progress counts and the requests the server saw. Most tests publish seeded bytes, optionally
 * leave a partial file with Interrupt, set a fault on the server, and then call Fetch, which
 * queues one file and pumps until a callback arrives. Tests that need to look at a download in
 * flight call Add and PumpUntil themselves. The downloader, its events and its read timeout are
 * static state, so handlers and settings changed in a test have to be put back.
 */
using W;

namespace Vale.Shell.Tests.Download;

public sealed class HttpDownloadTests : IAsyncLifetime
{
    DownloadFixture _fx = null!;

    public async Task InitializeAsync() => _fx = await DownloadFixture.StartAsync();
    public async Task DisposeAsync() => await _fx.DisposeAsync();

    /// <summary>
    /// A snapshot of one finished fetch. File is the live downloader object, while RealDownAtEnd is
    /// a copy taken when the callback had been seen.
    /// </summary>
    sealed record Run(DownloadFile File, bool Completed, bool Failed, int CallbackThread, long RealDownAtEnd);

    /// <summary>
    /// Queues one file and blocks until it completes or fails; PumpUntil throws if neither callback
    /// comes. A size of 0 means the caller does not know the length.
    /// </summary>
    Run Fetch(string name, long size)
    {
        bool completed = false, failed = false;
        int thread = 0;
        var file = HttpDownload.Install.Add(_fx.Url(name), _fx.Local(name), size,
            _ => { completed = true; thread = Environment.CurrentManagedThreadId; },
            _ => { failed = true; thread = Environment.CurrentManagedThreadId; });
        DownloadFixture.PumpUntil(() => completed || failed);
        // Read before the threads are stopped, so the count belongs to the download as it ended
        // and not to the shutdown.
        long real = file.realDownSize;
        HttpDownload.Install.ExitAllThread();
        return new Run(file, completed, failed, thread, real);
    }

    /// <summary>Leaves a partial file of <paramref name="keep"/> bytes the way an interrupted download does.</summary>
    void Interrupt(string name, long size, long keep)
    {
        // The server drops the connection after keep bytes. Clearing the faults afterwards lets
        // the next fetch run normally, and the two assertions guarantee callers a failed run with
        // exactly keep bytes on disk.
        _fx.Faults.DropAfterBytes = keep;
        _fx.Faults.Count = 1;
        var run = Fetch(name, size);
        _fx.Faults.Clear();
        Assert.True(run.Failed);
        Assert.Equal(keep, new FileInfo(_fx.Local(name)).Length);
    }

    [Fact]
    public void FreshFileIsFetchedWithOneRangeAndCompletesOnTheMainThread()
    {
        var bytes = _fx.Publish("64/1001.zip", 300_000, 1);
        var run = Fetch("64/1001.zip", bytes.Length);

        Assert.True(run.Completed);
        Assert.Equal(Environment.CurrentManagedThreadId, run.CallbackThread);
        Assert.Equal(bytes, File.ReadAllBytes(_fx.Local("64/1001.zip")));
        Assert.Equal(bytes.Length, run.File.loadedSize);
        Assert.Equal(bytes.Length, run.RealDownAtEnd);
        Assert.Equal(DownloadFile.StateType.End, run.File.state);
        var get = Assert.Single(_fx.Server.Requests);
        // Range ends are inclusive, so 300,000 bytes end at 299999. A single request also shows
        // that a known size is not asked for again, and with nothing on disk there is no validator
        // to send as If-Range.
        Assert.Equal("bytes=0-299999", get.Range);
        Assert.Null(get.IfRange);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1000)]      // as long as a partial download: it would be resumed into
    [InlineData(300_000)]   // as long as the package: it would count as complete
    public void ALinkAtTheTargetIsRemovedAndTheFileItPointsAtIsLeftAlone(int outsideLength)
    {
        var bytes = _fx.Publish("64/1001.zip", 300_000, 1);
        // Two steps up from data/64/1001.zip is the data folder, so the link's target lies outside
        // the 64 folder under a name no download uses.
        var outside = Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(_fx.Local("64/1001.zip")))!, "outside-" + Guid.NewGuid().ToString("N"));
        var mine = new byte[outsideLength];
        new Random(3).NextBytes(mine);
        File.WriteAllBytes(outside, mine);
        Directory.CreateDirectory(Path.GetDirectoryName(_fx.Local("64/1001.zip"))!);
        File.CreateSymbolicLink(_fx.Local("64/1001.zip"), outside);
        try
        {
            var run = Fetch("64/1001.zip", bytes.Length);
            Assert.True(run.Completed);
            // A null LinkTarget shows that a regular file replaced the link. Writing through the
            // link would also give the right bytes at this path, so the content check alone would
            // not notice it.
            Assert.Null(new FileInfo(_fx.Local("64/1001.zip")).LinkTarget);
            Assert.Equal(bytes, File.ReadAllBytes(_fx.Local("64/1001.zip")));
            Assert.Equal(mine, File.ReadAllBytes(outside));
        }
        finally { File.Delete(outside); }
    }

    /// <summary>
    /// The kept length decides where the next request starts. With keep at 299,999 the range is
    /// bytes=299999-299999 and a single byte is fetched.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(123_456)]
    [InlineData(299_999)] // only the last byte is missing
    public void InterruptedFileResumesFromItsLengthWithIfRange(int keep)
    {
        var bytes = _fx.Publish("1002.zip", 300_000, 2);
        Interrupt("1002.zip", bytes.Length, keep);

        var run = Fetch("1002.zip", bytes.Length);

        Assert.True(run.Completed);
        Assert.Equal(bytes, File.ReadAllBytes(_fx.Local("1002.zip")));
        Assert.Equal(bytes.Length, run.File.loadedSize);
        // The real download count covers this run's bytes only, while loadedSize above includes
        // those kept from before: for keep at 123,456 that is 176,544 against 300,000.
        Assert.Equal(bytes.Length - keep, run.RealDownAtEnd);
        // The last request is the resume; the earlier one came from Interrupt.
        var resume = _fx.Server.Requests[^1];
        Assert.Equal($"bytes={keep}-299999", resume.Range);
        // If-Range makes the server send the part only while its file still matches the validator,
        // and the whole file otherwise. Without it, a resume could join bytes of two versions.
        Assert.NotNull(resume.IfRange);
        Assert.Equal(206, resume.Status);
    }

    [Fact]
    public void CompleteFileOnDiskMakesNoRequestAndStillReports()
    {
        var bytes = _fx.Publish("1003.zip", 50_000, 3);
        Assert.True(Fetch("1003.zip", bytes.Length).Completed);
        int requests = _fx.Server.Requests.Count;

        // The file on disk already has the requested length, so the second fetch has to finish
        // without the network. Its callback must still run, or Fetch would end in a timeout.
        var again = Fetch("1003.zip", bytes.Length);

        Assert.True(again.Completed);
        Assert.Equal(0, again.RealDownAtEnd);
        Assert.Equal(requests, _fx.Server.Requests.Count);
    }

    [Theory]
    [InlineData(300_000)] // same size, other bytes
    [InlineData(310_000)] // grown
    public void ServerFileChangedSinceThePartialDownloadStartsOver(int newLength)
    {
        _fx.Publish("All.zip", 300_000, 4);
        Interrupt("All.zip", 300_000, 100_000);
        File.SetLastWriteTimeUtc(Path.Combine(_fx.Release, "All.zip"), DateTime.UtcNow.AddMinutes(-5));
        var changed = _fx.Publish("All.zip", newLength, 5);

        var run = Fetch("All.zip", newLength);

        Assert.True(run.Completed);
        // Resuming here would leave 100,000 bytes of the old seed followed by bytes of the new
        // one. The length would still be right, so the comparison has to cover the content.
        Assert.Equal(DownloadFixture.Sha(changed), DownloadFixture.Sha(File.ReadAllBytes(_fx.Local("All.zip"))));
        Assert.Equal(newLength, run.File.loadedSize);
    }

    [Fact]
    public void FullAnswerToARangeRestartsTheFileAtByteZero()
    {
        var bytes = _fx.Publish("1004.zip", 200_000, 6);
        Interrupt("1004.zip", bytes.Length, 70_000);
        _fx.Faults.IgnoreRange = true;

        var run = Fetch("1004.zip", bytes.Length);

        Assert.True(run.Completed);
        // A 200 carries the whole body from byte 0. Appending it to the 70,000 kept bytes would
        // give 270,000, so the writer has to go back to the start of the file.
        Assert.Equal(200, _fx.Server.Requests[^1].Status);
        Assert.Equal(bytes, File.ReadAllBytes(_fx.Local("1004.zip")));
    }

    /// <summary>
    /// The 40,000 case checks that an error answer leaves an existing partial file as it was,
    /// neither truncated nor overwritten with the error's body.
    /// </summary>
    [Theory]
    [InlineData(404, 0)]
    [InlineData(500, 0)]
    [InlineData(500, 40_000)]
    [InlineData(304, 0)]
    public void ErrorStatusIsReportedAndWritesNothing(int status, int partial)
    {
        var bytes = _fx.Publish("1005.zip", 100_000, 7);
        if (partial > 0)
            Interrupt("1005.zip", bytes.Length, partial);
        string? reported = null;
        // The event belongs to the shared downloader, so the handler is removed in the finally
        // block even when an assertion throws; otherwise it would go on running in later tests.
        HttpDownload.Install.FileFailed += OnFailed;
        _fx.Faults.Status = status;
        try
        {
            var run = Fetch("1005.zip", bytes.Length);
            Assert.True(run.Failed);
            Assert.Equal(Environment.CurrentManagedThreadId, run.CallbackThread);
            Assert.Equal(DownloadFile.StateType.Failed, run.File.state);
            Assert.Contains(status.ToString(), run.File.error);
            // a final 304 is no redirect that went round in circles
            Assert.DoesNotContain("redirect loop", run.File.error);
            Assert.Equal(run.File.url, reported);
            Assert.Contains(status.ToString(), HttpDownload.Install.LastError);
            Assert.True(HttpDownload.Install.FailureCount > 0);
        }
        finally
        {
            HttpDownload.Install.FileFailed -= OnFailed;
        }
        // A missing file counts as empty, so with partial at 0 both no file and an empty file
        // pass.
        var onDisk = File.Exists(_fx.Local("1005.zip")) ? File.ReadAllBytes(_fx.Local("1005.zip")) : [];
        Assert.Equal(bytes[..partial], onDisk);

        void OnFailed(DownloadFile f) => reported = f.url;
    }

    [Fact]
    public void StalledServerFailsAfterTheReadTimeoutAndKeepsTheBytes()
    {
        var bytes = _fx.Publish("1006.zip", 400_000, 8);
        // Long enough that a loaded machine's pauses before the stall are not taken for it.
        HttpDownload.ReadTimeout = TimeSpan.FromSeconds(2);
        _fx.Faults.StallAfterBytes = 150_000;
        _fx.Faults.Count = 1;

        var run = Fetch("1006.zip", bytes.Length);

        Assert.True(run.Failed);
        // The message contains the timeout in seconds, so this text has to follow the value set
        // above.
        Assert.Contains("no data for 2 s", run.File.error);
        Assert.Equal(150_000, new FileInfo(_fx.Local("1006.zip")).Length);
        _fx.Faults.Clear();
        // Put back before the second fetch, so that the resume is not judged by the short timeout.
        HttpDownload.ReadTimeout = TimeSpan.FromSeconds(30);
        Assert.True(Fetch("1006.zip", bytes.Length).Completed);
        Assert.Equal(bytes, File.ReadAllBytes(_fx.Local("1006.zip")));
    }

    [Fact]
    public void ExitAllThreadStopsWritingAndALaterAddResumes()
    {
        var bytes = _fx.Publish("1007.zip", 2_000_000, 9);
        // At this rate the file takes about a second, so the wait for 200,000 bytes ends with most
        // of it still to come and the stop lands in the middle.
        _fx.Faults.BytesPerSecond = 2_000_000;
        bool completed = false;
        var file = HttpDownload.Install.Add(_fx.Url("1007.zip"), _fx.Local("1007.zip"), bytes.Length, _ => completed = true);
        DownloadFixture.PumpUntil(() => file.loadedSize > 200_000);

        HttpDownload.Install.ExitAllThread();
        long stopped = new FileInfo(_fx.Local("1007.zip")).Length;
        // A worker still running could write roughly 600,000 more bytes in this time, and the
        // Update after it would deliver a late completion callback. The assertions below would
        // catch either.
        Thread.Sleep(300);
        HttpDownload.Install.Update();

        Assert.False(completed);
        Assert.Equal(stopped, new FileInfo(_fx.Local("1007.zip")).Length);
        Assert.Equal(bytes[..(int)stopped], File.ReadAllBytes(_fx.Local("1007.zip")));
        Assert.All(HttpDownload.Install.loadThreadList, t => Assert.Equal(HttpDownload.LoadThread.StateType.End, t.state));

        _fx.Faults.BytesPerSecond = 0;
        var run = Fetch("1007.zip", bytes.Length);
        Assert.True(run.Completed);
        Assert.Equal(bytes, File.ReadAllBytes(_fx.Local("1007.zip")));
        // The resume starts at the length found on disk after the stop, which differs from run to
        // run, so the expected range is built from it.
        Assert.Equal($"bytes={stopped}-1999999", _fx.Server.Requests[^1].Range);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(70_000)]
    public void UnknownSizeIsTakenFromTheSizeRequest(int length)
    {
        var bytes = _fx.Publish("files.txt", length, 10);
        // With size 0 the downloader has to learn the length before it can ask for a range, and
        // run.File.size shows the learned value. One byte is the smallest body, with its first and
        // last offset both 0.
        var run = Fetch("files.txt", 0);

        Assert.True(run.Completed);
        Assert.Equal(length, run.File.size);
        Assert.Equal(bytes, File.ReadAllBytes(_fx.Local("files.txt")));
    }

    [Fact]
    public void FilesQueueInOrderAndEachCallbackRunsOnce()
    {
        var order = new List<string>();
        var names = new[] { "1001.zip", "1002.zip", "1003.zip" };
        foreach (var (n, i) in names.Select((n, i) => (n, i)))
        {
            // The lengths 60,000 to 60,002 and the seeds differ per file, so the three packages
            // are not interchangeable.
            var b = _fx.Publish(n, 60_000 + i, 20 + i);
            HttpDownload.Install.Add(_fx.Url(n), _fx.Local(n), b.Length, f => order.Add(Path.GetFileName(f.localPath)));
        }
        DownloadFixture.PumpUntil(() => order.Count == 3);
        // The wait has already ended at three callbacks. This pause and one more pass give a
        // repeated callback the chance to add a fourth entry, which the comparison would reject.
        Thread.Sleep(50);
        HttpDownload.Install.Update();

        Assert.Equal(names, order);
    }

    [Theory]
    [InlineData(0)] // the size request fails too
    [InlineData(1000)]
    public void MissingFileFailsWithoutHanging(long size)
    {
        // With size 0 the failure comes from the request for the length, with 1000 from the
        // request for the body. Both have to end in the failed callback with the status in the
        // error.
        var run = Fetch("nothing.zip", size);
        Assert.True(run.Failed);
        Assert.Contains("404", run.File.error);
        Assert.False(File.Exists(_fx.Local("nothing.zip")) && new FileInfo(_fx.Local("nothing.zip")).Length > 0);
    }
    [Fact]
    public void LogLinesFollowOneDownload()
    {
        var bytes = _fx.Publish("1008.zip", 10_000, 11);
        var lines = new List<(string Text, Vale.Engine.LogLevel Level)>();
        // Worker threads log too, so the handler can run on several threads at once and the list
        // is guarded by a lock.
        void OnLog(string m, string _, Vale.Engine.LogLevel l) { lock (lines) lines.Add((m, l)); }
        Vale.Engine.Log.MessageReceived += OnLog;
        try { Assert.True(Fetch("1008.zip", bytes.Length).Completed); }
        finally { Vale.Engine.Log.MessageReceived -= OnLog; }

        // These are exact prefixes of the logged text, odd spellings included, so a change to the
        // downloader's messages has to be made here as well. A prefix stops where the rest of the
        // line varies, such as at the thread.
        string[] expected =
        [
            "[Main]   HttpDownload.AddFile [DownloadFile: url=" + _fx.Url("1008.zip") + ", localPath=" + _fx.Local("1008.zip") + ", size=10000, loadSize=0, blockCount=0]",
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
                // The search starts just after the previous match, so the prefixes must appear in
                // this order, while other lines may lie between them.
                int found = seen.FindIndex(at, l => l.Text.StartsWith(e, StringComparison.Ordinal));
                Assert.True(found >= 0, $"missing or out of order: {e}");
                at = found + 1;
            }
        }
        // This line is logged at Error level even though the download succeeded, and the test
        // holds it to that.
        Assert.Equal(Vale.Engine.LogLevel.Error, seen.First(l => l.Text.StartsWith("end = ")).Level);
        Assert.Contains(seen, l => l.Text.StartsWith("[LoadThread] Run Doing After") && l.Text.EndsWith(", block="));
    }
    [Fact]
    public void WriteErrorIsReportedNotThrown()
    {
        var bytes = _fx.Publish("1009.zip", 30_000, 12);
        Directory.CreateDirectory(_fx.Local("1009.zip")); // the destination cannot be opened as a file

        var run = Fetch("1009.zip", bytes.Length);

        Assert.True(run.Failed);
        Assert.False(string.IsNullOrEmpty(run.File.error));
        // The fixture cleared the failures at the start, so 1 means that this one download was
        // counted once and not again by a retry or a second handler.
        Assert.Equal(1, HttpDownload.Install.FailureCount);
    }

    /// <summary>
    /// Ways in which the server answers with something other than the requested range. StartedEarly
    /// is paired with a partial file, since a range that begins at 0 cannot start any earlier.
    /// </summary>
    public enum Misanswer { WidenedPastTheEnd, StartedEarly, RedirectLoop }

    [Theory]
    [InlineData(Misanswer.WidenedPastTheEnd, 0)]      // a 1.3 MB package answered as 201 MB
    [InlineData(Misanswer.WidenedPastTheEnd, 40_000)]
    [InlineData(Misanswer.StartedEarly, 40_000)]
    [InlineData(Misanswer.RedirectLoop, 0)]
    public void AnswersThatAreNotTheRangeAskedForFailAndKeepOnlyTheBytesBefore(Misanswer how, int partial)
    {
        var bytes = _fx.Publish("1010.zip", 1_300_000, 13);
        if (partial > 0)
            Interrupt("1010.zip", bytes.Length, partial);
        switch (how)
        {
            case Misanswer.WidenedPastTheEnd: _fx.Faults.WidenRangeBy = 200_000_000; break;
            case Misanswer.StartedEarly: _fx.Faults.WidenRangeBy = -10_000; break;
            case Misanswer.RedirectLoop: _fx.Faults.RedirectLoop = true; break;
        }
        var errors = new List<string>();
        void OnLog(string m, string _, Vale.Engine.LogLevel l) { if (l == Vale.Engine.LogLevel.Error) lock (errors) errors.Add(m); }
        Vale.Engine.Log.MessageReceived += OnLog;
        Run run;
        try { run = Fetch("1010.zip", bytes.Length); }
        finally { Vale.Engine.Log.MessageReceived -= OnLog; }

        Assert.True(run.Failed);
        // The range errors quote the request they do not answer, while the loop is recognised by
        // the word redirect. Both arrive through the failed callback.
        Assert.Contains(how == Misanswer.RedirectLoop ? "redirect" : "does not answer bytes=", run.File.error);
        lock (errors) Assert.Contains(errors, e => e.StartsWith("HttpDownloadFileBlock Load failed " + _fx.Url("1010.zip")));
        var onDisk = File.Exists(_fx.Local("1010.zip")) ? File.ReadAllBytes(_fx.Local("1010.zip")) : [];
        // The kept bytes must be unchanged and nothing may follow them, so the answer has to be
        // refused before its body is written.
        Assert.Equal(bytes[..partial], onDisk);
        // The size stays at the requested 1,300,000; the total claimed by a refused answer must
        // not replace it.
        Assert.Equal(bytes.Length, run.File.size);
    }

    /// <summary>
    /// Cases in which the kept bytes cannot be used, or in which the server's file is longer than
    /// the size passed to Add.
    /// </summary>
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
    public void BytesThrownAwayOrAGrownFileKeepTheCountToWhatIsKept(Discard how)
    {
        const int Size = 400_000, Keep = 150_000, Growth = 60_000;
        var bytes = _fx.Publish("1011.zip", Size, 14);
        // This one case starts with nothing on disk; the others begin with 150,000 kept bytes.
        if (how != Discard.GrownBeforeTheDownload)
            Interrupt("1011.zip", Size, Keep);
        var served = bytes;
        switch (how)
        {
            case Discard.RangeIgnored: _fx.Faults.IgnoreRange = true; break;
            case Discard.Republished:
                File.SetLastWriteTimeUtc(Path.Combine(_fx.Release, "1011.zip"), DateTime.UtcNow.AddMinutes(-3));
                served = _fx.Publish("1011.zip", Size, 15);
                break;
            // Without the record the kept bytes cannot be tied to a version of the server's file,
            // so the test expects a full download although a partial file is there.
            case Discard.NoRecord: File.Delete(Path.Combine(_fx.Data, ".vale-download-state")); break;
            // Covers both grown cases. The served file is 460,000 bytes long, and its first added
            // byte, at offset 400,000, is 400,000 % 251 = 157.
            default: _fx.Faults.GrowBy = Growth; served = Grown(bytes, Growth); break;
        }
        // Slows the transfer to roughly a quarter of a second, so that the loop below sees several
        // states of the progress and not just the end.
        _fx.Faults.BytesPerSecond = 1_500_000;
        bool completed = false, failed = false;
        var file = HttpDownload.Install.Add(_fx.Url("1011.zip"), _fx.Local("1011.zip"), Size, _ => completed = true, _ => failed = true);
        // Taken before pumping. Discarding kept bytes or finding a longer file may raise the need
        // later, and the last assertion checks that the final total is not below this value.
        long startNeed = file.needSize;
        int samples = 0;
        DownloadFixture.PumpUntil(() =>
        {
            file.GetDownProgress(out long fetched, out long need);
            // Checked on each pass, because a count that still held discarded bytes could exceed
            // the need for a moment and look right again at the end.
            Assert.InRange(fetched, 0, need);
            samples++;
            return completed || failed;
        });

        Assert.True(completed, file.error);
        Assert.Equal(DownloadFixture.Sha(served), DownloadFixture.Sha(File.ReadAllBytes(_fx.Local("1011.zip"))));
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
    public void TheResumeRecordKeepsNoEntryForACompletedOrDeletedFile()
    {
        string state = Path.Combine(_fx.Data, ".vale-download-state");
        var a = _fx.Publish("1012.zip", 100_000, 16);
        var b = _fx.Publish("1013.zip", 100_000, 17);
        Interrupt("1012.zip", a.Length, 30_000);
        Interrupt("1013.zip", b.Length, 30_000);
        // The record has one line for each of the two partial files.
        Assert.Equal(2, File.ReadAllLines(state).Length);

        File.Delete(_fx.Local("1012.zip")); // unpacked and deleted, as the boot does
        Assert.True(Fetch("1013.zip", b.Length).Completed);

        // Completing 1013.zip removes its own entry and also the one for 1012.zip, whose file is
        // gone. An entry left behind could be applied to a later file of the same name.
        Assert.Equal("", File.ReadAllText(state));
        // Complete without a record: a later add makes no request.
        int requests = _fx.Server.Requests.Count;
        Assert.True(Fetch("1013.zip", b.Length).Completed);
        Assert.Equal(requests, _fx.Server.Requests.Count);
    }
}
