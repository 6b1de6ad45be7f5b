using Vale.Engine;
using Vale.Shell.Boot;

namespace Vale.Shell.Tests.Boot;

/// <summary>The version check's decisions, without an engine world.</summary>
public sealed class VersionCheckPlanTests
{
    static HeadResult Ok(long n) => new(200, n, null, null, null);
    static readonly HeadResult Missing = new(404, -1, null, null, "HTTP 404");
    static readonly HeadResult Down = new(0, -1, null, null, "connection refused");

    [Theory]
    [InlineData(5, 4, 1000, 1005, UpdateKind.UpdatePackage, "")]
    [InlineData(1, -1, 1003, 1003, UpdateKind.Current, "")]
    [InlineData(1, -1, 1000, 1000, UpdateKind.Incremental, "")]        // packaged version is never "current"
    [InlineData(1, -1, 1005, 1002, UpdateKind.Incremental, "")]
    [InlineData(1, -1, 1000, 1003, UpdateKind.Incremental, "1001.zip,1002.zip,1003.zip")]
    [InlineData(1, -1, 1003, 1013, UpdateKind.Incremental, "1004.zip,1005.zip,1006.zip,1007.zip,1008.zip,1009.zip,1010.zip,1011.zip,1012.zip,1013.zip")]
    [InlineData(1, -1, 1003, 1014, UpdateKind.Full, "All.zip")]
    public void Decide_picks_the_kind_and_the_packages_to_size(int app, int min, int local, int remote, UpdateKind kind, string names)
    {
        var p = VersionCheckPlan.Decide(app == 5 ? 3 : app, min, local, remote);
        Assert.Equal(kind, p.Kind);
        Assert.Equal(names, string.Join(",", p.ToSize));
    }

    [Fact]
    public void Incremental_counts_missing_bytes_skips_404_and_refetches_a_file_longer_than_the_server()
    {
        var p = VersionCheckPlan.Decide(1, -1, 1000, 1004);
        var disk = new Dictionary<string, long> { ["1001.zip"] = 500, ["1002.zip"] = 400, ["1004.zip"] = 900 };
        var r = p.Resolve([Ok(500), Ok(1000), Missing, Ok(600)], disk);

        Assert.Null(r.Failure);
        Assert.Equal(new[] { "1001.zip", "1002.zip", "1004.zip" }, r.Queue);
        Assert.Equal(new[] { new PlannedDownload("1002.zip", 1000, 400), new PlannedDownload("1004.zip", 600, 0) }, r.Downloads);
        Assert.Equal(new[] { "1004.zip" }, r.Discard);
        Assert.Equal(1200, r.NeedDownSize);
        Assert.False(r.ReplacesContent);
    }

    [Fact]
    public void A_size_failure_stops_the_check_and_keeps_what_was_queued_before_it()
    {
        var r = VersionCheckPlan.Decide(1, -1, 1000, 1003).Resolve([Ok(10), Down, Ok(10)], new Dictionary<string, long>());
        Assert.Contains("1002.zip", r.Failure);
        Assert.Equal(new[] { "1001.zip" }, r.Queue);
    }

    [Theory]
    [InlineData(1000L, 2000L, false)]
    [InlineData(4000L, 3000L, true)]  // longer than the server's file: start over
    public void Full_package_resumes_a_partial_All_zip_and_discards_other_packages(long onDisk, long need, bool discardsAll)
    {
        var disk = new Dictionary<string, long> { ["1004.zip"] = 10, ["All.zip"] = onDisk };
        var r = VersionCheckPlan.Decide(1, -1, 1003, 1020).Resolve([Ok(3000)], disk);
        Assert.True(r.ReplacesContent);
        Assert.Equal(need, r.NeedDownSize);
        Assert.Equal(discardsAll ? new[] { "1004.zip", "All.zip" } : new[] { "1004.zip" }, r.Discard);
        Assert.Equal(new[] { "All.zip" }, r.Queue);
    }

    [Fact]
    public void The_prompt_prints_the_size_in_MiB_with_one_decimal()
    {
        var r = VersionCheckPlan.Decide(1, -1, 1000, 1001).Resolve([Ok(1_572_864)], new Dictionary<string, long>());
        Assert.Equal("检测到1.5Mb资源需要更新，是否继续？", r.PromptText);
    }
}
