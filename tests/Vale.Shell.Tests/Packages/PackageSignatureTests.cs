/*
 * Checks which SignatureStatus PackageSignature.Verify returns after a package has been signed and
 * then altered, and which keys Sign and Verify reject. Most tests start from SignedPackage, change
 * the archive through ZipArchive in Update mode, and call the short Verify helper once the archive
 * is closed. Because ZipArchive writes a sound archive with matching checksums, those changes must
 * come out as Invalid, while bytes that cannot be read as a zip must come out as Unreadable.
 */
using System.IO.Compression;
using System.Text;
using Vale.Shell.Boot.Packages;
using static Vale.Shell.Tests.Packages.PackageFixtures;

namespace Vale.Shell.Tests.Packages;

public sealed class PackageSignatureTests : IDisposable
{
    readonly string _dir = TempDir();
    readonly (string Private, string Public) _key = PackageSignature.CreateKeyPair();

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Call it once per test: the file name is fixed, and Zip fails if the file is already there.
    /// </summary>
    string SignedPackage()
    {
        string path = Zip(_dir, "1001.zip", ("lua/", null), ("lua/64/main.lua", "print('hi')"), ("files.txt", "a|b"));
        PackageSignature.Sign(path, _key.Private);
        return path;
    }

    /// <summary>
    /// Uses the key pair of this test unless another public key is given, and drops the reason
    /// text.
    /// </summary>
    SignatureStatus Verify(string path, string? publicKey = null) => PackageSignature.Verify(path, publicKey ?? _key.Public, out _);

    [Fact]
    public void SignedPackageVerifiesAndResigningReplacesTheEntry()
    {
        string path = SignedPackage();
        Assert.Equal(SignatureStatus.Valid, Verify(path));

        PackageSignature.Sign(path, _key.Private);
        // The archive is closed before the next Verify. A second signature entry left by signing
        // again would fail here.
        using (var zip = ZipFile.OpenRead(path))
            Assert.Single(zip.Entries, e => e.FullName == PackageSignature.EntryName);
        Assert.Equal(SignatureStatus.Valid, Verify(path));
    }

    [Fact]
    public void RepackedWithOneScriptChangedIsInvalid()
    {
        string path = SignedPackage();
        using (var zip = ZipFile.Open(path, ZipArchiveMode.Update))
        {
            // Deleting and creating the entry again keeps the name and gives the new content a
            // correct CRC, so only the signature can reveal the change.
            zip.GetEntry("lua/64/main.lua")!.Delete();
            using var s = zip.CreateEntry("lua/64/main.lua").Open();
            s.Write(Encoding.UTF8.GetBytes("os.execute('rm -rf /')"));
        }
        Assert.Equal(SignatureStatus.Invalid, Verify(path));
    }

    public static TheoryData<string> Tampering => new() { "add", "remove", "rename" };

    [Theory]
    [MemberData(nameof(Tampering))]
    public void EntryAddedRemovedOrRenamedIsInvalid(string how)
    {
        string path = SignedPackage();
        using (var zip = ZipFile.Open(path, ZipArchiveMode.Update))
        {
            switch (how)
            {
                // The added entry is empty, so its name alone has to break the signature.
                case "add": zip.CreateEntry("lua/64/extra.lua"); break;
                case "remove": zip.GetEntry("files.txt")!.Delete(); break;
                case "rename":
                    // ZipArchive cannot rename, so the entry is deleted and written again with the
                    // same content "a|b"; only the name differs.
                    zip.GetEntry("files.txt")!.Delete();
                    using (var s = zip.CreateEntry("files.txx").Open()) s.Write(Encoding.UTF8.GetBytes("a|b"));
                    break;
            }
        }
        Assert.Equal(SignatureStatus.Invalid, Verify(path));
    }

    [Fact]
    public void AnotherKeyMissingSignatureAndGarbageAreRefused()
    {
        string path = SignedPackage();
        // The signature itself is genuine but belongs to another key, so the result is Invalid and
        // not Missing.
        Assert.Equal(SignatureStatus.Invalid, Verify(path, PackageSignature.CreateKeyPair().PublicKeyPem));

        string unsigned = Zip(_dir, "unsigned.zip", ("a.txt", "x"));
        Assert.Equal(SignatureStatus.Missing, Verify(unsigned));

        string junk = Path.Combine(_dir, "junk.zip");
        // Four bytes are too few for a zip, whose end record alone takes 22.
        File.WriteAllBytes(junk, new byte[] { 1, 2, 3, 4 });
        Assert.Equal(SignatureStatus.Unreadable, Verify(junk));

        string truncated = Path.Combine(_dir, "truncated.zip");
        var bytes = File.ReadAllBytes(path);
        // The central directory and end record sit at the end of a zip, so keeping the first half
        // cuts off the end record.
        File.WriteAllBytes(truncated, bytes[..(bytes.Length / 2)]);
        Assert.Equal(SignatureStatus.Unreadable, Verify(truncated));
    }

    [Fact]
    public void ForgedSignatureEntryOrTwoOfThemAreInvalid()
    {
        // An entry with the right name is present, so this must be Invalid, not Missing as for the
        // unsigned zip.
        string forged = Zip(_dir, "forged.zip", ("a.txt", "x"), (PackageSignature.EntryName, "ecdsa-p256-sha256 AAAA"));
        Assert.Equal(SignatureStatus.Invalid, Verify(forged));

        string path = SignedPackage();
        using (var zip = ZipFile.Open(path, ZipArchiveMode.Update))
        {
            string text;
            using (var r = new StreamReader(zip.GetEntry(PackageSignature.EntryName)!.Open())) text = r.ReadToEnd();
            // Update mode allows a second entry with the same name. Both now hold the same genuine
            // text, so having two of them is enough to be refused.
            using var s = zip.CreateEntry(PackageSignature.EntryName).Open();
            s.Write(Encoding.ASCII.GetBytes(text));
        }
        Assert.Equal(SignatureStatus.Invalid, Verify(path));
    }

    [Fact]
    public void KeysOfTheWrongKindAreRejected()
    {
        string path = SignedPackage();
        // Assert.Throws wants exactly ArgumentException, so a cryptographic exception leaking out
        // of the key import would fail the test.
        Assert.Throws<ArgumentException>(() => PackageSignature.Sign(path, _key.Public));
        Assert.Throws<ArgumentException>(() => PackageSignature.Verify(path, "not a key", out _));
        // This is a well-formed public key but for another algorithm, so checking that the PEM can
        // be parsed is not enough.
        using var rsa = System.Security.Cryptography.RSA.Create(2048);
        Assert.Throws<ArgumentException>(() => PackageSignature.Verify(path, rsa.ExportSubjectPublicKeyInfoPem(), out _));
    }
}
