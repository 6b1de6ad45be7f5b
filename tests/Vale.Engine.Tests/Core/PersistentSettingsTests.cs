/*
 * Checks that PersistentSettings keeps typed values across a save and reload, saves by itself at
 * the end of a frame and copes with interrupted or failed writes. Every test gets its own folder:
 * the constructor makes a world, points Application.PersistentDataPath at the folder and reloads,
 * and Dispose deletes it.
 */
using Vale.Engine;
using Vale.Engine.Hosting;

namespace Vale.Engine.Tests.Core;

public class PersistentSettingsTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "vale-settings-" + Guid.NewGuid().ToString("N"));

    public PersistentSettingsTests()
    {
        Log.Console = false;
        _ = new HeadlessHost();
        Application.PersistentDataPath = _dir;
        // Must follow the path change, so that the settings are read from this test's folder.
        PersistentSettings.Reload();
    }

    /// <summary>
    /// The folder may not exist if a test never saved; that and other clean-up errors are ignored.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch { } }

    [Fact]
    public void ValuesKeepTheirTypeAndSurviveAReloadFromDisk()
    {
        PersistentSettings.SetInt("version", 1005);
        PersistentSettings.SetFloat("vol", 0.25f);
        PersistentSettings.SetString("name", "勇者");
        Assert.Equal(0, PersistentSettings.GetInt("vol"));        // wrong type reads the default
        Assert.Equal(1000, PersistentSettings.GetInt("missing", 1000));
        PersistentSettings.Save();
        PersistentSettings.Reload();
        Assert.Equal(1005, PersistentSettings.GetInt("version"));
        Assert.Equal(0.25f, PersistentSettings.GetFloat("vol"));
        Assert.Equal("勇者", PersistentSettings.GetString("name"));
        PersistentSettings.DeleteKey("version");
        Assert.False(PersistentSettings.HasKey("version"));
    }

    [Fact]
    public void ChangesAreSavedAtTheEndOfTheFrame()
    {
        // A new host brings a new world, so the path has to be set again. Save is not called: Step
        // alone must write the file.
        var host = new HeadlessHost();
        Application.PersistentDataPath = _dir;
        PersistentSettings.SetInt("isfirst", 1);
        host.Step();
        Assert.Contains("isfirst", File.ReadAllText(PersistentSettings.FilePath));
    }

    [Fact]
    public void AnInterruptedWriteLeavesThePreviousValues()
    {
        PersistentSettings.SetInt("version", 1003);
        PersistentSettings.Save();
        // A crash mid-write leaves only a partial temporary file behind; the real file is untouched.
        File.WriteAllText(PersistentSettings.FilePath + ".tmp", "{\"version\": {\"i\": 10");
        File.WriteAllText(PersistentSettings.FilePath + ".999999999.tmp", "");   // a process that is gone
        PersistentSettings.Reload();
        Assert.Equal(1003, PersistentSettings.GetInt("version"));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));                            // leftovers are cleaned on load
        PersistentSettings.SetInt("version", 1004);
        PersistentSettings.Save();
        PersistentSettings.Reload();
        Assert.Equal(1004, PersistentSettings.GetInt("version"));
    }

    [Fact]
    public void AWriteThatFailsLeavesNoTemporaryFile()
    {
        // A directory now occupies the settings file's path. Creating it also creates _dir, which
        // the listing below needs.
        Directory.CreateDirectory(PersistentSettings.FilePath);   // the rename into place cannot succeed
        PersistentSettings.SetInt("version", 1001);
        Assert.ThrowsAny<IOException>(PersistentSettings.Save);
        // GetFiles does not list directories, so the blocking folder does not count here.
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }
}
