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
    }

    public void Dispose()
    {
        foreach (var t in _started) EngineObject.DestroyImmediate(t.SceneObject);
        UtilityTools._now = () => DateTime.Now;
        try { Directory.Delete(_dir, true); } catch { }
    }

    UtilityTools Start()
    {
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
        Assert.Equal("x\n\nw\n\ne\nat a()\nat b()\n", File.ReadAllText(FilePath));
    }

    [Fact]
    public void MessagesAfterTheFileWasDeletedAreDroppedAndItIsNotMadeAgain()
    {
        Start();
        Log.Info("one");
        File.Delete(FilePath);
        Log.Info("two");
        Assert.False(File.Exists(FilePath));
    }

    [Fact]
    public void WithoutTheDirectoryNothingIsCaptured()
    {
        Application.PersistentDataPath = _dir + "/missing";
        Start();
        Log.Info("x");
        Assert.False(Directory.Exists(_dir + "/missing"));
    }

    [Fact]
    public void MessagesFromSeveralThreadsStayWholeRecords()
    {
        Start();
        Parallel.For(0, 200, i => Log.Info($"m{i}"));
        var lines = File.ReadAllText(FilePath).Split('\n');
        Assert.Equal(401, lines.Length);
        for (int i = 0; i < 400; i += 2) { Assert.StartsWith("m", lines[i]); Assert.Equal("", lines[i + 1]); }
    }

    [Fact]
    public void DoLogPrefixesTheLocalTimeAndFormatsItsArguments()
    {
        var seen = new List<(string, LogLevel)>();
        LogHandler h = (m, _, l) => seen.Add((m, l));
        Log.MessageReceived += h;
        try
        {
            UtilityTools._now = () => new DateTime(2026, 1, 2, 9, 5, 3, 250);
            UtilityTools.DoLog("{0}-{1}", 1, 2);
            UtilityTools.DoLog();
            Start().DebugLog();
        }
        finally { Log.MessageReceived -= h; }
        Assert.Equal(("[09:05:03.2500]1-2", LogLevel.Info), seen[0]);
        Assert.Equal(("[09:05:03.2500]DoLogPrefixesTheLocalTimeAndFormatsItsArguments", LogLevel.Info), seen[1]);
        Assert.Equal(LogLevel.Error, seen[^1].Item2);
        Assert.Contains(nameof(DoLogPrefixesTheLocalTimeAndFormatsItsArguments), seen[^1].Item1);
    }
}
