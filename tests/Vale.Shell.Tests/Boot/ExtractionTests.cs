/*
 * Tests what a boot does with content packages that already lie on disk: unpack them, refuse them
 * or clear them away. A test prepares the server and the data directory through the shared
 * BootFixture, calls Boot, then steps until Gm.lua is set or a prompt appears. Files and settings
 * are checked only after that, because the work is spread over the steps.
 */
using Vale.Shell.Boot.Packages;
using System.IO.Compression;
using Vale.Engine;
using Vale.Shell.Boot;
using Vale.Shell.Services;
using static Vale.Shell.Boot.GameManager.AppState;

namespace Vale.Shell.Tests.Boot;

public sealed class ExtractionTests : IDisposable
{
    readonly BootFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>Boots with the given packages already complete on disk, so the check queues them for unpacking.</summary>
    void BootWithPackagesOnDisk(int server, params (string Name, byte[] Bytes)[] packages)
    {
        // The same bytes go to the server and to the disk, so the local copy matches what a
        // download would have given. All of it must be in place before Boot.
        _f.Server.Setting = $"Version={server}";
        Directory.CreateDirectory(_f.DataPath);
        foreach (var (name, bytes) in packages)
        {
            _f.Server.Files[name] = bytes;
            File.WriteAllBytes(_f.DataPath + name, bytes);
        }
        _f.Boot();
    }

    [Fact]
    public void DirectoryEntriesAndNestedFilesAreCreatedAndUnsafeNamesNeverLeaveTheDataDirectory()
    {
        // The path lua/../../evil2.txt goes into lua and then up twice, so it would land beside
        // the data directory just as ../evil.txt would, and a look at the start of the name alone
        // would not catch it.
        var zip = BootFixture.Zip(("lua/", ""), ("lua/64/x.txt", "X"), ("../evil.txt", "no"), ("/abs.txt", "no"),
            ("lua/../../evil2.txt", "no"), (".vale-signature", "sig"));
        BootWithPackagesOnDisk(1001, ("1001.zip", zip));
        _f.StepUntil(() => _f.Gm.lua != null);

        Assert.True(Directory.Exists(_f.DataPath + "lua/64"));
        Assert.Equal("X", File.ReadAllText(_f.DataPath + "lua/64/x.txt"));
        Assert.False(File.Exists(_f.Root + "/evil.txt"));
        Assert.False(File.Exists(_f.Root + "/evil2.txt"));
        // A file of this name may exist on the machine for other reasons, so only one holding the
        // entry's own text counts as a failure.
        Assert.False(File.Exists("/abs.txt") && File.ReadAllText("/abs.txt") == "no");
        Assert.False(File.Exists(_f.DataPath + ".vale-signature"));
        Assert.Equal(1001, PersistentSettings.GetInt("version"));
        Assert.False(File.Exists(_f.DataPath + "1001.zip"));
    }

    [Fact]
    public void NothingQueuedDeletesStalePackagesAndKeepsTheInstalledVersion()
    {
        // The installed version, 1005, is above the server's 1004, which leaves nothing to fetch
        // or unpack.
        PersistentSettings.SetInt("version", 1005);
        PersistentSettings.SetInt("isfirst", 1);
        PersistentSettings.Save();
        _f.NewWorld();
        _f.Server.Setting = "Version=1004";
        Directory.CreateDirectory(_f.DataPath);
        File.WriteAllBytes(_f.DataPath + "1003.zip", new byte[5]);
        File.WriteAllBytes(_f.DataPath + "1006.zip.part", new byte[5]);
        _f.Boot();
        _f.StepUntil(() => _f.Gm.lua != null);
        // The trailing star also matches 1006.zip.part, so partial downloads must be gone along
        // with whole packages.
        Assert.Empty(Directory.GetFiles(_f.DataPath, "*.zip*"));
        Assert.Equal(1005, PersistentSettings.GetInt("version"));
        Assert.DoesNotContain(TDClient.Sent, e => e.Id == "下载完成");
    }

    /// <summary>
    /// The string is more than a label: the test compares it with "refused signature" to set up the
    /// verifier, since that package is itself a sound archive. The truncated one loses its second
    /// half, and with it the directory that a zip keeps at its end.
    /// </summary>
    public static TheoryData<string, Func<byte[]>> BadPackages => new()
    {
        { "refused signature", () => BootFixture.Zip(("lua/a.lua", "print(1)")) },
        { "truncated archive", () => { var b = BootFixture.Zip(("lua/a.lua", new string('a', 5000)), ("lua/b.lua", "b")); return b[..(b.Length / 2)]; } },
        { "not a zip", () => "just text"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(BadPackages))]
    public void APackageThatFailsItsCheckOrDoesNotUnpackIsDeletedAndNothingOfTheInstallIsKept(string why, Func<byte[]> make)
    {
        if (why == "refused signature") _f.Verifier.Refused.Add("1002.zip");
        var good = BootFixture.Zip(("lua/a.lua", "v1"));
        BootWithPackagesOnDisk(1002, ("1001.zip", good), ("1002.zip", make()));
        _f.StepUntil(() => _f.PromptShown);
        // A few more frames run after the prompt, so the checks below also catch a boot that
        // carries on after the failure.
        for (int i = 0; i < 3; i++) _f.Step();

        Assert.Equal("资源解压失败，请重新启动游戏！", _f.PromptText);
        Assert.False(_f.OkShown);
        Assert.Equal(Waitting, _f.Gm.nowState);
        Assert.Null(_f.Gm.lua);
        Assert.False(File.Exists(_f.DataPath + "1002.zip"));
        Assert.False(PersistentSettings.HasKey("version"));
        // 1001.zip unpacked fine, but the install is all or nothing: its content is not in, its package stays for the next start.
        Assert.False(File.Exists(_f.DataPath + "lua/a.lua"), why);
        Assert.True(File.Exists(_f.DataPath + "1001.zip"));
        Assert.False(Directory.Exists(StagedInstall.StagingPath(_f.DataPath)));
        Assert.Equal(0, _f.Host.Runtime.UnhandledErrors);
    }

    [Fact]
    public void AnEntryThatUnpacksLongerThanItDeclaresIsNotKept()
    {
        // Declare 4 bytes for an entry that holds 64: patch both size fields of a stored entry.
        var ms = new MemoryStream();
        using (var z = new ZipArchive(ms, ZipArchiveMode.Create, true))
        {
            using (var s = z.CreateEntry("big.txt", CompressionLevel.NoCompression).Open()) s.Write(new byte[64]);
            using (var s = z.CreateEntry("ok.txt").Open()) s.Write("ok"u8);
        }
        // Taken only after the archive is disposed, because disposal writes the central directory,
        // which has to be patched too.
        var bytes = ms.ToArray();
        PatchUncompressedSize(bytes, "big.txt", 4);
        BootWithPackagesOnDisk(1001, ("1001.zip", bytes));
        // Either ending is accepted, a finished boot or a prompt. The rule tested is only that
        // big.txt does not reach the data directory.
        _f.StepUntil(() => _f.Gm.lua != null || _f.PromptShown);
        Assert.False(File.Exists(_f.DataPath + "big.txt"));
    }

    /// <summary>
    /// Headers are not aligned, so the scan tries one offset after another and needs both the
    /// signature and the name to match. The name starts 30 bytes into a local header and 46 into a
    /// central one, with the uncompressed size at 22 and 24. The compressed size is left alone, so
    /// big.txt declares 4 bytes but still carries 64.
    /// </summary>
    static void PatchUncompressedSize(byte[] zip, string name, uint size)
    {
        var n = System.Text.Encoding.ASCII.GetBytes(name);
        for (int i = 0; i + 4 < zip.Length; i++)
        {
            uint sig = BitConverter.ToUInt32(zip, i);
            if (sig == 0x04034b50 && zip.AsSpan(i + 30, n.Length).SequenceEqual(n)) BitConverter.TryWriteBytes(zip.AsSpan(i + 22), size);
            if (sig == 0x02014b50 && zip.AsSpan(i + 46, n.Length).SequenceEqual(n)) BitConverter.TryWriteBytes(zip.AsSpan(i + 24), size);
        }
    }
}
