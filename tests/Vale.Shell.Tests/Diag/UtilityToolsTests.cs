/*
 * Checks how UtilityTools copies log messages into output.txt in the data folder. Adding the
 * component begins the capture, and from then on a logged message is in the file by the time the
 * log call returns. The capture is static and outlives the component, so Dispose must destroy the
 * objects, stop the capture and restore the clock before the folder is deleted.
 */
using Vale.Engine;
using Vale.Engine.Hosting;
using Vale.Shell.Diag;

namespace Vale.Shell.Tests.Diag;

public sealed class UtilityToolsTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "vale-log-" + Guid.NewGuid().ToString("N")).Replace('\\', '/');
    readonly List<UtilityTools> _started = new();
    string FilePath => _dir + "/output.txt";

    public UtilityToolsTests()
    {
        Directory.CreateDirectory(_dir);
        Log.Console = false;
        _ = new HeadlessHost();
        Application.PersistentDataPath = _dir;
        // Marks the lines logged so far as already copied. Otherwise the next start would put
        // lines from earlier tests at the top of the file.
        UtilityTools._copiedUpTo = Log.Sequence;
    }

    public void Dispose()
    {
        foreach (var t in _started) EngineObject.DestroyImmediate(t.SceneObject);
        UtilityTools.StopCapture();
        UtilityTools._now = () => DateTime.Now;
        try { Directory.Delete(_dir, true); } catch { }
    }

    UtilityTools Start()
    {
        // AddComponent alone starts the capture; no frame has to be stepped.
        var t = new SceneObject("UtilityTools").AddComponent<UtilityTools>();
        _started.Add(t);
        return t;
    }

    [Fact]
    public void EachStartBeginsAnEmptyFileAndEveryMessageIsTwoLines()
    {
        File.WriteAllText(FilePath, "previous run\n\n");
        var t = Start();
        Assert.Equal(FilePath, t.fullPath);
        Assert.Equal("", File.ReadAllText(FilePath));

        Log.Info("x");
        Assert.Equal("x\n\n", File.ReadAllText(FilePath));
        Log.Warning("w");
        Log.ErrorWithTrace("e", "at a()\nat b()");
        // A record is the message, a line break, the trace and another line break. With an empty
        // trace this leaves the blank line seen after "x" and "w".
        Assert.Equal("x\n\nw\n\ne\nat a()\nat b()\n", File.ReadAllText(FilePath));
    }

    [Fact]
    public void MessagesAfterTheFileWasDeletedAreDroppedAndItIsNotMadeAgain()
    {
        Start();
        Log.Info("one");
        File.Delete(FilePath);
        // Logging must neither throw nor bring the file back once it has been deleted during the
        // run.
        Log.Info("two");
        Assert.False(File.Exists(FilePath));
    }

    [Fact]
    public void AMissingDataFolderIsMadeAndTheLinesBeforeTheStartAreCopiedFirst()
    {
        // A fresh install: nothing has made the data folder yet when the first lines are logged.
        Application.PersistentDataPath = _dir + "/missing";
        Log.Info("first host line");
        Start();
        Log.Info("x");
        var text = File.ReadAllText(_dir + "/missing/output.txt");
        // Only the start and the end are compared, so lines logged in between by the engine or
        // other threads do not break the test.
        Assert.StartsWith("first host line\n\n", text);
        Assert.EndsWith("x\n\n", text);
    }

    [Fact]
    public void TheCaptureOutlivesItsObjectSoShutdownLinesAreKept()
    {
        var t = Start();
        // Destroying the object must not end the capture, since the last lines of a run are logged
        // while objects are being torn down.
        EngineObject.DestroyImmediate(t.SceneObject);
        Log.Info("~GameManager was destroyed");
        Assert.Equal("~GameManager was destroyed\n\n", File.ReadAllText(FilePath));
    }

    [Fact]
    public void MessagesFromSeveralThreadsStayWholeRecords()
    {
        Start();
        Parallel.For(0, 200, i => Log.Info($"m{i}"));
        // Each record is its line and a blank line; a worker left by an earlier test may log a record of its own
        // meanwhile, so only this test's records are looked at.
        var lines = File.ReadAllText(FilePath).Split('\n');
        var ours = new List<string>();
        for (int i = 0; i < lines.Length; i++)
            if (System.Text.RegularExpressions.Regex.IsMatch(lines[i], "^m[0-9]+$"))
            {
                Assert.Equal("", lines[i + 1]);
                ours.Add(lines[i]);
            }
        // Parallel workers log in no fixed order, so both sides are sorted before they are
        // compared; a lost, doubled or torn record would still show.
        Assert.Equal(Enumerable.Range(0, 200).Select(i => $"m{i}").Order(), ours.Order());
    }

    [Fact]
    public void DoLogPrefixesTheLocalTimeAndFormatsItsArguments()
    {
        var seen = new List<(string, LogLevel)>();
        LogHandler h = (m, _, l) => seen.Add((m, l));
        Log.MessageReceived += h;
        try
        {
            // A fixed clock makes the prefix predictable: 250 milliseconds print as .2500, with
            // four decimals.
            UtilityTools._now = () => new DateTime(2026, 1, 2, 9, 5, 3, 250);
            UtilityTools.DoLog("{0}-{1}", 1, 2);
            // Without arguments DoLog writes the name of the calling method, here this test.
            UtilityTools.DoLog();
            Start().DebugLog();
        }
        finally { Log.MessageReceived -= h; }
        Assert.Equal(("[09:05:03.2500]1-2", LogLevel.Info), seen[0]);
        Assert.Equal(("[09:05:03.2500]DoLogPrefixesTheLocalTimeAndFormatsItsArguments", LogLevel.Info), seen[1]);
        // Read from the end of the list, so that messages logged by Start itself do not shift the
        // result.
        Assert.Equal(LogLevel.Error, seen[^1].Item2);
        Assert.Contains(nameof(DoLogPrefixesTheLocalTimeAndFormatsItsArguments), seen[^1].Item1);
    }
}
