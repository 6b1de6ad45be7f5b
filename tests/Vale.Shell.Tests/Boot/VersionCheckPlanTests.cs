/*
 * Checks the update decisions as plain calculations, with no network or disk. Decide picks the
 * update kind and the package names whose sizes are needed. Resolve then takes one answer per
 * name, in the same order, plus the sizes on disk, and works out the queue, downloads, discards
 * and missing bytes.
 */
using Vale.Engine;
using Vale.Shell.Boot;

namespace Vale.Shell.Tests.Boot;

/// <summary>The version check's decisions, without an engine world.</summary>
public sealed class VersionCheckPlanTests
{
    static HeadResult Ok(long n) => new(200, n, null, null, null);
    /// <summary>
    /// This answer and the next both lack a length, but Resolve treats them differently: a 404
    /// skips that version, while status 0 fails the check.
    /// </summary>
    static readonly HeadResult _missing = new(404, -1, null, null, "HTTP 404");
    static readonly HeadResult _down = new(0, -1, null, null, "connection refused");

    [Theory]
    [InlineData(5, 4, 1000, 1005, UpdateKind.UpdatePackage, "")]
    [InlineData(1, -1, 1003, 1003, UpdateKind.Current, "")]
    [InlineData(1, -1, 1000, 1000, UpdateKind.Incremental, "")]        // packaged version is never "current"
    [InlineData(1, -1, 1005, 1002, UpdateKind.Incremental, "")]
    [InlineData(1, -1, 1000, 1003, UpdateKind.Incremental, "1001.zip,1002.zip,1003.zip")]
    [InlineData(1, -1, 1003, 1013, UpdateKind.Incremental, "1004.zip,1005.zip,1006.zip,1007.zip,1008.zip,1009.zip,1010.zip,1011.zip,1012.zip,1013.zip")]
    [InlineData(1, -1, 1003, 1014, UpdateKind.Full, "All.zip")]
    public void DecidePicksTheKindAndThePackagesToSize(int app, int min, int local, int remote, UpdateKind kind, string names)
    {
        // The first row's 5 becomes build 3 here, which is below the minimum of 4 and gives
        // UpdatePackage. In the last two rows a gap of ten versions is still incremental and
        // eleven switches to All.zip.
        var p = VersionCheckPlan.Decide(app == 5 ? 3 : app, min, local, remote);
        Assert.Equal(kind, p.Kind);
        Assert.Equal(names, string.Join(",", p.ToSize));
    }

    [Fact]
    public void IncrementalCountsMissingBytesSkips404AndRefetchesAFileLongerThanTheServer()
    {
        var p = VersionCheckPlan.Decide(1, -1, 1000, 1004);
        var disk = new Dictionary<string, long> { ["1001.zip"] = 500, ["1002.zip"] = 400, ["1004.zip"] = 900 };
        // 1001 is complete, 1002 lacks 600 bytes and 1003 is skipped. 1004 has 900 bytes on disk
        // against 600 on the server, so it restarts from zero: 600 + 600 = 1200.
        var r = p.Resolve([Ok(500), Ok(1000), _missing, Ok(600)], disk);

        Assert.Null(r.Failure);
        Assert.Equal(new[] { "1001.zip", "1002.zip", "1004.zip" }, r.Queue);
        Assert.Equal(new[] { new PlannedDownload("1002.zip", 1000, 400), new PlannedDownload("1004.zip", 600, 0) }, r.Downloads);
        Assert.Equal(new[] { "1004.zip" }, r.Discard);
        Assert.Equal(1200, r.NeedDownSize);
        Assert.False(r.ReplacesContent);
    }

    [Fact]
    public void ASizeFailureStopsTheCheckAndKeepsWhatWasQueuedBeforeIt()
    {
        // 1003.zip has a good answer but comes after the failure, so it is not queued.
        var r = VersionCheckPlan.Decide(1, -1, 1000, 1003).Resolve([Ok(10), _down, Ok(10)], new Dictionary<string, long>());
        Assert.Contains("1002.zip", r.Failure);
        Assert.Equal(new[] { "1001.zip" }, r.Queue);
    }

    [Theory]
    [InlineData(1000L, 2000L, false)]
    [InlineData(4000L, 3000L, true)]  // longer than the server's file: start over
    public void FullPackageResumesAPartialAllZipAndDiscardsOtherPackages(long onDisk, long need, bool discardsAll)
    {
        var disk = new Dictionary<string, long> { ["1004.zip"] = 10, ["All.zip"] = onDisk };
        // With 1000 of 3000 bytes on disk, 2000 are still needed. With 4000 on disk the partial
        // file is useless and all 3000 are needed.
        var r = VersionCheckPlan.Decide(1, -1, 1003, 1020).Resolve([Ok(3000)], disk);
        Assert.True(r.ReplacesContent);
        Assert.Equal(need, r.NeedDownSize);
        Assert.Equal(discardsAll ? new[] { "1004.zip", "All.zip" } : new[] { "1004.zip" }, r.Discard);
        Assert.Equal(new[] { "All.zip" }, r.Queue);
    }

    [Fact]
    public void ThePromptPrintsTheSizeInMiBWithOneDecimal()
    {
        // 1,572,864 bytes divided by 1,048,576 is exactly 1.5.
        var r = VersionCheckPlan.Decide(1, -1, 1000, 1001).Resolve([Ok(1_572_864)], new Dictionary<string, long>());
        Assert.Equal("检测到1.5Mb资源需要更新，是否继续？", r.PromptText);
    }
}
