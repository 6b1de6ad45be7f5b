/*
 * Drives the boot-time content update from release folder to running client. A test first fills
 * _release with signed packages, then calls Serve, which starts a server on loopback and creates
 * _client, so anything that reads _client or _dev has to come after it. From there a test calls
 * Start, pumps until the prompt shows, accepts, and pumps again until the client runs or a failure
 * prompt appears. The checks then read the stored version, the unpacked files and, on the dev
 * server, the request log. PersistentSettings and HttpDownload.ReadTimeout are static, so their
 * values outlast a single harness start.
 */
using Vale.DevServer.Content;
using Vale.Engine;
using Vale.Shell.Boot;
using Vale.Shell.Boot.Packages;
using W;
using static Vale.Shell.Boot.GameManager.AppState;

namespace Vale.EndToEnd.Tests.Boot;

/// <summary>The whole content update on the headless host against a real server on loopback.</summary>
public sealed class UpdateFlowTests : IAsyncLifetime
{
    /// <summary>
    /// The GUID gives each test instance a folder of its own. Backslashes become slashes because
    /// Outside compares paths by prefix after the same replacement.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "vale-e2e-" + Guid.NewGuid().ToString("N")).Replace('\\', '/');
    Release _release = null!;
    /// <summary>
    /// Stays null when nginx serves, which is why the checks on requests are guarded by a null
    /// test: nginx offers these tests no request log.
    /// </summary>
    ContentServer? _dev;
    Nginx? _nginx;
    /// <summary>
    /// Null until Serve has run to its end. A test that returns early leaves it so, hence the
    /// null-conditional call in DisposeAsync.
    /// </summary>
    BootHarness _client = null!;

    public Task InitializeAsync()
    {
        Directory.CreateDirectory(_root);
        _release = new Release(_root + "/release");
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The client and its download threads stop before the servers they talk to, and the folder
        // goes last, once those users of its files have been shut down.
        _client?.Dispose();
        HttpDownload.Install.ExitAllThread();
        // Puts back the static timeout, which the Stall case shortens to two seconds; otherwise
        // the short value would carry over into later tests.
        HttpDownload.ReadTimeout = TimeSpan.FromSeconds(30);
        _nginx?.Dispose();
        if (_dev != null) await _dev.DisposeAsync();
        // A file that is still held open leaves the folder behind rather than failing a test that
        // has already passed.
        try { Directory.Delete(_root, true); } catch { }
    }

    /// <summary>
    /// Returns false only when nginx is asked for and not installed. In that case _client has not
    /// been created, so the caller must return at once. For "devserver" the result is true whenever
    /// the call completes, and callers that pass just that name ignore it.
    /// </summary>
    async Task<bool> Serve(string server)
    {
        string url;
        if (server == "nginx")
        {
            if (Nginx.Binary == null) { Console.WriteLine("skipped: " + Nginx.InstallHint); return false; }
            _nginx = new Nginx(_release.Root, _root + "/nginx");
            url = _nginx.Url;
        }
        else
        {
            _dev = await ContentServer.StartAsync(_release.Root);
            url = _dev.Url;
        }
        // The client is given the release's public key, so what it accepts depends on who signed a
        // package, not on which server delivered it.
        _client = new BootHarness(_root + "/client", url, _release.Key.Public);
        return true;
    }

    /// <summary>
    /// File names in the order requested. Filtering on GET leaves out the HEAD requests, and a
    /// package fetched twice would appear twice, so comparing with an exact list also rules out
    /// repeated downloads.
    /// </summary>
    string[] PackageGets() => _dev!.Requests.Where(r => r.Method == "GET" && r.Path.EndsWith(".zip")).Select(r => Path.GetFileName(r.Path)).ToArray();

    /// <summary>Every file under the test folder except the release, the data directory and the settings file.</summary>
    string[] Outside() => Directory.GetFiles(_root, "*", SearchOption.AllDirectories)
        .Select(p => p.Replace('\\', '/'))
        .Where(p => !p.StartsWith(_release.Root + "/") && !p.StartsWith(_client.DataPath) && p != PersistentSettings.FilePath.Replace('\\', '/') && !p.StartsWith(_root + "/nginx/"))
        .Order().ToArray();

    [Theory]
    [InlineData("devserver")]
    [InlineData("nginx")]
    public async Task FreshInstallFetches1001To1005InOrderUnpacksAndTheSecondStartGoesStraightToBegin(string server)
    {
        _release.Versions(1001, 1005, padBytes: 300_000);
        if (!await Serve(server)) return;
        _client.Start();
        _client.Pump(() => _client.PromptShown);

        // The expected size is summed from the packages on disk, independently of the client's own
        // count. The prompt shows it in units of 1,048,576 bytes with one decimal: 1,572,864 bytes
        // would read 1.5.
        long total = Enumerable.Range(1001, 5).Sum(v => new FileInfo(_release.PackageDir + $"{v}.zip").Length);
        Assert.Equal(total, _client.Gm.needDownSize);
        Assert.Equal(string.Format("检测到{0:F1}Mb资源需要更新，是否继续？", total / 1048576f), _client.PromptText);
        Assert.Equal(new[] { "1001.zip", "1002.zip", "1003.zip", "1004.zip", "1005.zip" }, _client.Gm.resNameQueue);

        _client.Accept();
        _client.Pump(() => _client.Running);
        if (_dev != null) Assert.Equal(new[] { "1001.zip", "1002.zip", "1003.zip", "1004.zip", "1005.zip" }, PackageGets());
        Assert.Equal(1005, PersistentSettings.GetInt("version"));
        Assert.Equal("return 1005\n", File.ReadAllText(_client.DataPath + "lua/v.lua"));
        for (int v = 1001; v <= 1005; v++) Assert.True(File.Exists(_client.DataPath + $"lua/{v}.lua"));
        Assert.False(File.Exists(_client.DataPath + PackageSignature.EntryName));
        // The trailing star in the pattern also catches names that go on after ".zip", so files
        // kept beside a package must be gone too.
        Assert.Empty(Directory.GetFiles(_client.DataPath, "*.zip*"));
        Assert.Equal("s1\n127.0.0.1|", Halvix.Util.GetServers());

        // Marks the end of the first start's requests; skipping this many later leaves just those
        // of the second start.
        int requests = _dev?.Requests.Count ?? 0;
        _client.Start();
        var states = new List<GameManager.AppState>();
        // The condition doubles as a probe: each time the pump evaluates it, the current state is
        // recorded before the check for the end.
        _client.Pump(() => { states.Add(_client.Gm.nowState); return _client.Running; });
        Assert.Contains(Begin, states);
        Assert.DoesNotContain(BeginUnzip, states);
        if (_dev != null) Assert.Equal(new[] { "GET" }, _dev.Requests.Skip(requests).Select(r => r.Method)); // the setting only
    }

    [Theory]
    [InlineData("devserver")]
    [InlineData("nginx")]
    public async Task AGapOfElevenUsesAllZipAndReplacesTheOldContentOnceItIsIn(string server)
    {
        _release.Versions(1014, 1014);
        if (!await Serve(server)) return;
        _client.Start();
        _client.Host.Shutdown();
        // With 1003 stored and 1014 released the gap is 1014 - 1003 = 11, and the queue checked
        // below holds the one full package instead of single versions.
        PersistentSettings.SetInt("version", 1003);
        PersistentSettings.Save();
        Directory.CreateDirectory(_client.DataPath + "lua/old");
        File.WriteAllText(_client.DataPath + "lua/old/gone.lua", "old");
        // Ten zero bytes stand for a leftover download of a single version. It has to be gone by
        // the time of the prompt, while the old scripts must still be there.
        File.WriteAllBytes(_client.DataPath + "1004.zip", new byte[10]);

        _client.Start();
        _client.Pump(() => _client.PromptShown);
        Assert.True(File.Exists(_client.DataPath + "lua/old/gone.lua"));    // still there while the user decides
        Assert.False(File.Exists(_client.DataPath + "1004.zip"));
        Assert.Equal(new[] { "All.zip" }, _client.Gm.resNameQueue);
        _client.Accept();
        _client.Pump(() => _client.Running);
        Assert.Equal(1014, PersistentSettings.GetInt("version"));
        Assert.Equal("return 1014\n", File.ReadAllText(_client.DataPath + "lua/v.lua"));
        // The test never wrote this file, so its presence shows that the full package also carries
        // files from earlier versions.
        Assert.True(File.Exists(_client.DataPath + "lua/1003.lua"));
        Assert.False(File.Exists(_client.DataPath + "lua/old/gone.lua"));
    }

    [Fact]
    public async Task AVersionMissingOnTheServerIsSkipped()
    {
        _release.Versions(1001, 1003);
        // The setting still announces 1003, so the client finds the hole while it sizes the
        // packages: 1002 drops out of the queue, and the stored version still ends at 1003.
        File.Delete(_release.PackageDir + "1002.zip");
        await Serve("devserver");
        _client.Start();
        _client.Pump(() => _client.PromptShown);
        Assert.Equal(new[] { "1001.zip", "1003.zip" }, _client.Gm.resNameQueue);
        _client.Accept();
        _client.Pump(() => _client.Running);
        Assert.Equal(new[] { "1001.zip", "1003.zip" }, PackageGets());
        Assert.Equal(1003, PersistentSettings.GetInt("version"));
        Assert.False(File.Exists(_client.DataPath + "lua/1002.lua"));
    }

    /// <summary>
    /// Each value is one way for the server to misbehave. The test turns it into settings on the
    /// dev server's Faults, where PathSuffix picks the file that is hit: ".txt" for the setting, a
    /// package name for the rest.
    /// </summary>
    public enum Fault
    {
        SettingError, SizeError, DropMidBody, ErrorStatusOnGet, Stall, RangeAnsweredWithWhole,
        SettingRedirectLoop, SizeRedirectLoop, PackageRedirectLoop, WidenedRange,
    }

    [Theory]
    [InlineData(Fault.SettingRedirectLoop, "网络异常，请检查网络！")]
    [InlineData(Fault.SizeRedirectLoop, "网络异常，请检查网络！")]
    [InlineData(Fault.PackageRedirectLoop, "网络异常，请检查网络！")]
    [InlineData(Fault.WidenedRange, "网络异常，请检查网络！")]
    [InlineData(Fault.SettingError, "网络异常，请检查网络！")]
    [InlineData(Fault.SizeError, "网络异常，请检查网络！")]
    [InlineData(Fault.DropMidBody, "网络异常，请检查网络！")]
    [InlineData(Fault.ErrorStatusOnGet, "网络异常，请检查网络！")]
    [InlineData(Fault.Stall, "网络异常，请检查网络！")]
    [InlineData(Fault.RangeAnsweredWithWhole, null)]
    public async Task InjectedFaultsLeadToThePromptAndNothingIsWrittenOutsideTheDataDirectory(Fault fault, string? prompt)
    {
        // The padding makes each package far longer than the 10,000 and 50,000 bytes after which
        // the stall and the drop set in, so both strike in the middle of a body.
        _release.Versions(1001, 1002, padBytes: 400_000);
        await Serve("devserver");
        var f = _dev!.Faults;
        // Taken after Serve, because Outside needs the client's data path, and before the first
        // start, so that any stray file the client writes shows up in the comparison at the end.
        var outsideBefore = Outside();
        // Only the stall waits for the read timeout. Short for every fault, it cut off a redirect loop's fifty
        // hops on a loaded machine before the loop was found.
        if (fault == Fault.Stall) HttpDownload.ReadTimeout = TimeSpan.FromSeconds(2);
        if (fault == Fault.RangeAnsweredWithWhole)
        {
            // A prefix of 1002.zip is on disk; the server ignores the range and sends the whole file.
            Directory.CreateDirectory(_client.DataPath);
            // The first 1,000 bytes are genuine, so a resume is plausible. Appending the whole
            // reply to them would make the file 1,000 bytes too long and break the archive.
            File.WriteAllBytes(_client.DataPath + "1002.zip", File.ReadAllBytes(_release.PackageDir + "1002.zip")[..1000]);
            f.IgnoreRange = true;
        }
        // PackageRedirectLoop has no case here, since it must not strike until the sizes have been
        // read, and RangeAnsweredWithWhole was set up above.
        switch (fault)
        {
            case Fault.SettingError: f.Status = 500; f.PathSuffix = ".txt"; break;
            // StatusOnHead extends the error to the HEAD request that asks for the size, so this
            // fails before the update question. ErrorStatusOnGet leaves it off and fails after the
            // user has accepted.
            case Fault.SizeError: f.Status = 500; f.StatusOnHead = true; f.PathSuffix = "1002.zip"; break;
            case Fault.DropMidBody: f.DropAfterBytes = 50_000; f.PathSuffix = "1002.zip"; break;
            case Fault.ErrorStatusOnGet: f.Status = 500; f.PathSuffix = "1001.zip"; break;
            case Fault.Stall: f.StallAfterBytes = 10_000; f.PathSuffix = "1001.zip"; break;
            case Fault.SettingRedirectLoop: f.RedirectLoop = true; f.PathSuffix = ".txt"; break;
            case Fault.SizeRedirectLoop: f.RedirectLoop = true; f.PathSuffix = "1002.zip"; break;
            case Fault.WidenedRange: f.WidenRangeBy = 200_000_000; f.PathSuffix = "1002.zip"; break;
        }
        var warnings = new List<string>();
        // The list is locked here and where it is read, so a message logged from another thread
        // cannot change it during the search.
        LogHandler onLog = (m, _, l) => { if (l == LogLevel.Warning) lock (warnings) warnings.Add(m); };
        Log.MessageReceived += onLog;
        _client.Start();
        _client.Pump(() => _client.PromptShown || _client.Running);
        // Both the update question and the failure message count as PromptShown; the active OK
        // button tells them apart. Faults in the setting or the sizes have already ended in the
        // failure message here, so there is nothing to accept.
        if (_client.PromptShown && _client.Gm.okButton!.Transform.SceneObject.ActiveSelf)
        {
            if (fault == Fault.PackageRedirectLoop) { f.RedirectLoop = true; f.PathSuffix = "1001.zip"; } // sized fine, then redirected
            _client.Accept();
            _client.Pump(() => _client.PromptShown || _client.Running);
        }
        Log.MessageReceived -= onLog;
        if (fault is Fault.SettingRedirectLoop or Fault.SizeRedirectLoop or Fault.PackageRedirectLoop)
            lock (warnings) Assert.Contains(warnings, w => w.StartsWith($"failure prompt \"{prompt}\"") && w.Contains("302") && w.Contains("redirect"));
        if (fault == Fault.WidenedRange)
            Assert.False(File.Exists(_client.DataPath + "1002.zip") && new FileInfo(_client.DataPath + "1002.zip").Length > new FileInfo(_release.PackageDir + "1002.zip").Length);
        if (prompt == null)
        {
            Assert.True(_client.Running);
            Assert.Equal(1002, PersistentSettings.GetInt("version"));
            Assert.Equal("return 1002\n", File.ReadAllText(_client.DataPath + "lua/v.lua"));
        }
        else
        {
            Assert.Equal(prompt, _client.PromptText);
            Assert.False(_client.Gm.okButton!.Transform.SceneObject.ActiveSelf);
            Assert.NotEqual(Run, _client.Gm.nowState);
            Assert.Null(_client.Gm.lua);
            // This holds even when the fault hits 1002.zip after 1001.zip has arrived: the version
            // is not stored for half an update, so the next start still knows there is work to do.
            Assert.False(PersistentSettings.HasKey("version"));
            Assert.Equal(0, _client.Host.Runtime.UnhandledErrors);

            // The next start, with the server healthy again, resumes and finishes the update.
            f.Clear();
            _client.Start();
            _client.Pump(() => _client.PromptShown || _client.Running);
            if (!_client.Running) { _client.Accept(); _client.Pump(() => _client.Running); }
            Assert.Equal(1002, PersistentSettings.GetInt("version"));
        }
        Assert.Equal(0, _client.Host.Runtime.UnhandledErrors);
        Assert.Equal("return 1002\n", File.ReadAllText(_client.DataPath + "lua/v.lua"));
        Assert.Equal(outsideBefore, Outside());
    }

    [Theory]
    [InlineData("one Lua file changed")]
    [InlineData("signed with another key")]
    [InlineData("signature removed")]
    public async Task ATamperedPackageIsRefusedDeletedAndNeverUnpacked(string how)
    {
        _release.Versions(1001, 1001);
        var path = _release.PackageDir + "1001.zip";
        var entries = Release.ContentOf(1001);
        switch (how)
        {
            case "one Lua file changed":
                // Re-zip with the original signature entry kept and one script changed.
                using (var z = System.IO.Compression.ZipFile.OpenRead(path))
                using (var s = z.GetEntry(PackageSignature.EntryName)!.Open())
                {
                    // The old signature is copied out and put beside the changed script, so the
                    // entry is present and well formed but no longer matches the content.
                    var sig = new MemoryStream(); s.CopyTo(sig);
                    entries["lua/v.lua"] = "os.execute('evil')\n"u8.ToArray();
                    entries[PackageSignature.EntryName] = sig.ToArray();
                }
                // Runs after the using block has closed the archive, because it overwrites that
                // same file.
                z_Write(path, entries);
                break;
            case "signed with another key":
                // The signature is valid in itself, but made with a fresh key pair whose public
                // half the client does not have.
                _release.Package("1001.zip", entries, PackageSignature.CreateKeyPair().PrivateKeyPem);
                break;
            case "signature removed":
                z_Write(path, entries);
                break;
        }
        await Serve("devserver");
        _client.Start();
        _client.Pump(() => _client.PromptShown);
        _client.Accept();
        // PromptShown alone could be met by the question just accepted, so the wait also asks for
        // the inactive OK button that marks the failure message.
        _client.Pump(() => _client.PromptShown && !_client.Gm.okButton!.Transform.SceneObject.ActiveSelf);
        Assert.Equal(GameManager.UnzipFailText, _client.PromptText);
        Assert.False(File.Exists(_client.DataPath + "lua/v.lua"));
        // With the refused package deleted, a later start has to download it again instead of
        // meeting the same bad file.
        Assert.False(File.Exists(_client.DataPath + "1001.zip"));
        Assert.False(PersistentSettings.HasKey("version"));

        static void z_Write(string p, Dictionary<string, byte[]> e) => Release.WriteZip(p, e);
    }

    [Fact]
    public async Task AnOlderSignedFullPackageReplayedUnderANewerVersionIsRefusedAndTheRealUpdateStillComes()
    {
        _release.Versions(1001, 1002);
        await Serve("devserver");
        _client.Start();
        _client.Pump(() => _client.PromptShown);
        _client.Accept();
        _client.Pump(() => _client.Running);
        Assert.Equal(1002, PersistentSettings.GetInt("version"));

        // The genuine full package of 1001, served as if it were version 1050.
        var old = new Dictionary<string, byte[]>(Release.ContentOf(1001));
        // Signed with the release's own key, so the signature holds; what gives the package away
        // is its stamp, which says 1001 while the setting announces 1050.
        _release.Package("All.zip", old, stamp: PackageStamp.Full(1001));
        // The gap of 1050 - 1002 = 48 is wider than the eleven that already leads to All.zip, so
        // the client asks for the replayed full package.
        _release.Setting("Port=8668\nVersion=1050\nBuildID=1\ns1=127.0.0.1\n");
        _release.RecordUnpacked();
        _client.Start();
        _client.Pump(() => _client.PromptShown);
        _client.Accept();
        _client.Pump(() => _client.PromptShown && !_client.Gm.okButton!.Transform.SceneObject.ActiveSelf);
        Assert.Equal(GameManager.UnzipFailText, _client.PromptText);
        // The refusal must leave the installed state untouched: had 1050 been stored, the real
        // 1003 below would look older than what is installed.
        Assert.Equal(1002, PersistentSettings.GetInt("version"));
        Assert.Equal("return 1002\n", File.ReadAllText(_client.DataPath + "lua/v.lua"));

        // The real server's next version still installs.
        _release.Versions(1003, 1003);
        _client.Start();
        _client.Pump(() => _client.PromptShown);
        _client.Accept();
        _client.Pump(() => _client.Running);
        Assert.Equal(1003, PersistentSettings.GetInt("version"));
        Assert.Equal("return 1003\n", File.ReadAllText(_client.DataPath + "lua/v.lua"));
    }

    /// <summary>
    /// Three ways for the bytes really fetched to differ from what was planned: a prefix on disk
    /// that no earlier download accounts for, a resume answered with the whole file, and a package
    /// that grows between the size check and the download.
    /// </summary>
    public enum Change { PartialWithoutRecord, RangeIgnoredOnResume, GrownAfterTheCheck }

    [Theory]
    [InlineData(Change.PartialWithoutRecord)]
    [InlineData(Change.RangeIgnoredOnResume)]
    [InlineData(Change.GrownAfterTheCheck)]
    public async Task APackageFetchedAgainOrGrownKeepsTheBarShortOfFullUntilEveryDownloadIsDone(Change how)
    {
        _release.Versions(1001, 1002, padBytes: 400_000);
        await Serve("devserver");
        var f = _dev!.Faults;
        var pkg = _release.PackageDir + "1002.zip";
        if (how == Change.PartialWithoutRecord)
        {
            Directory.CreateDirectory(_client.DataPath);
            File.WriteAllBytes(_client.DataPath + "1002.zip", File.ReadAllBytes(pkg)[..250_000]);
        }
        if (how == Change.RangeIgnoredOnResume)
        {
            // A first start loses its connection midway through 1002.zip; the next one gets the whole file for its range.
            f.DropAfterBytes = 250_000; f.PathSuffix = "1002.zip"; f.Count = 1;
            _client.Start();
            _client.Pump(() => _client.PromptShown);
            _client.Accept();
            _client.Pump(() => _client.PromptShown && !_client.Gm.okButton!.Transform.SceneObject.ActiveSelf);
            f.Clear();
            // Set after Clear, which would otherwise wipe it together with the drop used for the
            // first start.
            f.IgnoreRange = true;
        }
        // Slows the transfer so that the pump can sample it midway: 400,000 bytes take roughly a
        // quarter of a second at this rate.
        f.BytesPerSecond = 1_500_000;
        _client.Start();
        _client.Pump(() => _client.PromptShown);
        // Read before the package is replaced, since the meter's total may change once the
        // download sees the new size.
        long checkedNeed = _client.Gm.needDownSize;
        if (how == Change.GrownAfterTheCheck)
        {
            File.SetLastWriteTimeUtc(pkg, DateTime.UtcNow.AddMinutes(-2));
            _release.Package("1002.zip", Release.ContentOf(1002, 600_000));
        }
        _client.Accept();
        var early = new List<string>();
        // The condition samples the progress at each evaluation. Early "unpacking" texts are
        // collected and reported together later, while a count out of range fails on the spot.
        _client.Pump(() =>
        {
            var gm = _client.Gm;
            if (gm.percent?.Text == "资源解压中，请稍后" && gm.nowState == Download && gm.meter.RealDown < gm.meter.Total)
                early.Add($"unpacking shown at {gm.meter.RealDown} of {gm.meter.Total} bytes while downloading");
            // The count may not go negative when a package starts over, nor pass the larger of the
            // current total and the size first checked, as it would if bytes fetched again were
            // added to the old ones.
            Assert.InRange(gm.meter.RealDown, 0, Math.Max(gm.meter.Total, checkedNeed));
            return _client.Running || _client.PromptShown;
        });
        Assert.True(_client.Running, _client.PromptText);
        Assert.True(early.Count == 0, string.Join("\n", early.Take(5)));
        Assert.Equal(1002, PersistentSettings.GetInt("version"));
        Assert.Equal("return 1002\n", File.ReadAllText(_client.DataPath + "lua/v.lua"));
        // Comparing the whole padding file shows that joined or refetched pieces left no gap or
        // overlap; for the grown package it must be the 600,000-byte content, not the one sized at
        // the prompt.
        Assert.Equal(Release.ContentOf(1002, how == Change.GrownAfterTheCheck ? 600_000 : 400_000)["data/pad1002.bin"], File.ReadAllBytes(_client.DataPath + "data/pad1002.bin"));
    }
}
