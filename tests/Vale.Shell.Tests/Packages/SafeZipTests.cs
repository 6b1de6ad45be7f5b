/*
 * Tests SafeZip on its own, without a signature check: how entry names map to paths, what
 * ExtractAll reports for each entry, and what it leaves on disk. ExtractAll passes each outcome to
 * an optional callback, which the tests collect and compare in order. Skipped and oversized
 * entries are reported and unpacking goes on, whereas damaged data ends it with an exception. Bad
 * archives are made by editing the bytes of a zip that has already been closed.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Vale.Shell.Boot.Packages;
using static Vale.Shell.Tests.Packages.PackageFixtures;

namespace Vale.Shell.Tests.Packages;

public sealed class SafeZipTests : IDisposable
{
    readonly string _dir = TempDir();
    string Save => Path.Combine(_dir, "data") + "/";

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// A name is refused when it leaves the folder, not merely for containing dots: "..x" is an
    /// ordinary name, and "a/./b.txt" stays inside. "lua/../../evil.txt" goes one level down and
    /// two up, so it ends outside. Backslashes must count as separators on every platform.
    /// </summary>
    [Theory]
    [InlineData("lua/64/x.txt", true)]
    [InlineData("a/./b.txt", true)]
    [InlineData("..x/ok.txt", true)]
    [InlineData("../evil.txt", false)]
    [InlineData("lua/../../evil.txt", false)]
    [InlineData("lua\\..\\..\\evil.txt", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("\\windows\\x", false)]
    [InlineData("C:/x.txt", false)]
    [InlineData("a\0b", false)]
    [InlineData("", false)]
    public void EntryNamesResolveOnlyInsideTheFolder(string name, bool ok)
    {
        // Null means refused; otherwise the result is a full path under the folder.
        string? path = SafeZip.ResolveEntryPath(Save, name);
        Assert.Equal(ok, path != null);
        if (path != null)
            Assert.StartsWith(Path.GetFullPath(Save), path);
    }

    [Fact]
    public void UnpacksDirectoriesAndFilesSkipsUnsafeNamesAndTheSignature()
    {
        string zip = Zip(_dir, "1001.zip",
            ("lua/", null), ("lua/64/x.txt", "x1"), ("../outside.txt", "bad"), ("/tmp/abs.txt", "bad"),
            (PackageSignature.EntryName, "sig"), ("files.txt", "list"));
        var seen = new List<(int, string, SafeZipOutcome)>();

        int written = SafeZip.ExtractAll(zip, Save, (r, o) => seen.Add((r.Index, r.CurrentName, o)));

        // Only files that were written count: x.txt and files.txt. The directory, the two unsafe
        // names and the signature do not.
        Assert.Equal(2, written);
        Assert.Equal(
            new[] { SafeZipOutcome.Directory, SafeZipOutcome.Written, SafeZipOutcome.SkippedUnsafePath, SafeZipOutcome.SkippedUnsafePath, SafeZipOutcome.SkippedSignature, SafeZipOutcome.Written },
            seen.Select(s => s.Item3));
        // Skipped entries keep their index, so a caller can follow progress through all six.
        Assert.Equal(Enumerable.Range(0, 6), seen.Select(s => s.Item1));
        Assert.Equal("x1", File.ReadAllText(Save + "lua/64/x.txt"));
        // This is where "../outside.txt" would land, one level above the data folder.
        Assert.False(File.Exists(Path.Combine(_dir, "outside.txt")));
        Assert.False(File.Exists(Save + PackageSignature.EntryName));
        // Something else on the machine may own this path, so the test fails only if the file
        // holds the text from this zip.
        Assert.False(File.Exists("/tmp/abs.txt") && File.ReadAllText("/tmp/abs.txt") == "bad");
    }

    [Fact]
    public void LaterPackageOverwritesEarlierFiles()
    {
        SafeZip.ExtractAll(Zip(_dir, "1001.zip", ("lua/a.lua", "one"), ("lua/b.lua", "b")), Save);
        SafeZip.ExtractAll(Zip(_dir, "1002.zip", ("lua/a.lua", "two")), Save);
        Assert.Equal("two", File.ReadAllText(Save + "lua/a.lua"));
        // The second package does not contain b.lua, so the file from the first must still be
        // there.
        Assert.Equal("b", File.ReadAllText(Save + "lua/b.lua"));
    }

    [Fact]
    public void EntryLargerThanDeclaredIsRefusedAndRemoved()
    {
        string content = new string('z', 5000);
        string path = Path.Combine(_dir, "lying.zip");
        using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
        {
            using (var s = zip.CreateEntry("big.txt", CompressionLevel.NoCompression).Open()) s.Write(Encoding.ASCII.GetBytes(content));
            using (var s = zip.CreateEntry("ok.txt", CompressionLevel.NoCompression).Open()) s.Write("fine"u8);
        }
        // Runs after the archive is closed, because it edits the finished bytes. The entry now
        // declares 100 bytes but still yields 5000.
        DeclareSize(path, "big.txt", 100);

        var outcomes = new List<SafeZipOutcome>();
        SafeZip.ExtractAll(path, Save, (_, o) => outcomes.Add(o));

        // Refusing the first entry must not stop the second from being written.
        Assert.Equal(new[] { SafeZipOutcome.RefusedOversize, SafeZipOutcome.Written }, outcomes);
        Assert.False(File.Exists(Save + "big.txt"));
    }

    [Fact]
    public void DamagedArchiveThrowsInvalidData()
    {
        string path = Zip(_dir, "bad.zip", ("a.txt", new string('a', 10_000)));
        var bytes = File.ReadAllBytes(path);
        // The local header takes 30 bytes and the name "a.txt" 5, so the data starts at 35 and
        // offset 40 is its sixth byte.
        bytes[40] ^= 0xFF; // inside the deflated data of the only entry
        File.WriteAllBytes(path, bytes);
        // ThrowsAny also accepts exceptions derived from InvalidDataException.
        Assert.ThrowsAny<InvalidDataException>(() => SafeZip.ExtractAll(path, Save));
    }

    /// <summary>Rewrites the uncompressed size of an entry in its local header and central directory record.</summary>
    static void DeclareSize(string zipPath, string entry, uint size)
    {
        var b = File.ReadAllBytes(zipPath);
        var name = Encoding.ASCII.GetBytes(entry);
        // Looks for record signatures at each offset instead of following the directory. The bound
        // leaves room for the 46 fixed bytes of a central record.
        for (int i = 0; i + 46 < b.Length; i++)
        {
            // In a local header the name is at 30 and the plain size at 22; in a central record
            // they are at 46 and 24. Both copies are changed so that they agree, and the
            // compressed size is left alone so the full data can still be read.
            uint sig = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(i));
            if (sig == 0x04034b50 && b.AsSpan(i + 30, name.Length).SequenceEqual(name))
                BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(i + 22), size);
            else if (sig == 0x02014b50 && b.AsSpan(i + 46, name.Length).SequenceEqual(name))
                BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(i + 24), size);
        }
        File.WriteAllBytes(zipPath, b);
    }
}
