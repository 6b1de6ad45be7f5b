/*
 * Checks the text file that CrashReport.Write leaves after a fault. The test points the static
 * data path at its own folder, fills the log, writes one report with a fixed time and reads it
 * back. Dispose restores the path and resets the reporter.
 */
using Vale.Engine;
using Vale.Shell.Diag;

namespace Vale.Shell.Tests.Diag;

public sealed class CrashReportTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "vale-crash-" + Guid.NewGuid().ToString("N"));
    readonly string _savedData = Application.PersistentDataPath;

    public CrashReportTests()
    {
        Directory.CreateDirectory(_dir);
        Application.PersistentDataPath = _dir;
        Log.Console = false;
        CrashReport.Install();
        // Only one report is written per process, so the reporter is reset for the test to get
        // one.
        CrashReport.ResetForTests();
    }

    public void Dispose()
    {
        Application.PersistentDataPath = _savedData;
        CrashReport.ResetForTests();
        try { Directory.Delete(_dir, true); } catch { }
    }

    [Fact]
    public void TheReportHoldsTheRunFactsTheLastFaultAndOnlyTheLast200LogLines()
    {
        for (int i = 0; i < 250; i++) Log.Info($"line {i}");
        Log.Exception(new InvalidOperationException("the fault"));
        // No reason is passed, so the exception section has to come from the last logged fault.
        var path = CrashReport.Write(null, new DateTime(2027, 1, 2, 3, 4, 5));

        Assert.Equal(Path.Combine(_dir, "crash-20270102-030405.txt"), path);
        var text = File.ReadAllText(path!);
        Assert.Contains("time: 2027-01-02 03:04:05", text);
        Assert.Contains($"version: {Application.Version}\n", text);
        Assert.Contains($"build: {Application.BuildNumber}\n", text);
        Assert.Contains("platform: ", text);
        Assert.Contains("exception:\nInvalidOperationException: the fault\nSystem.InvalidOperationException: the fault", text);
        // Drops the heading and the empty piece after the final line break.
        var logPart = text[text.IndexOf("log lines:\n", StringComparison.Ordinal)..].Split('\n')[1..^1];
        Assert.Equal(CrashReport.LogLines, logPart.Length);
        Assert.DoesNotContain("[Info] line 50", logPart);
        Assert.Contains("[Info] line 249", logPart);
        Assert.Null(CrashReport.Write("again"));   // one report per process
    }
}
