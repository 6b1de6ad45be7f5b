using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Vale.Shell.Boot.Packages;

/// <summary>Result of checking a package's signature.</summary>
public enum SignatureStatus
{
    /// <summary>Signed by the expected key over exactly the package's entries.</summary>
    Valid,
    /// <summary>The package has no signature entry.</summary>
    Missing,
    /// <summary>A signature is there but does not match the entries or the key.</summary>
    Invalid,
    /// <summary>The archive cannot be read (truncated, bad CRC, not a zip).</summary>
    Unreadable,
}

/// <summary>
/// Signs and verifies content packages. A package carries one extra entry,
/// <see cref="EntryName"/>, holding an ECDSA P-256 / SHA-256 signature over the names and the
/// SHA-256 hashes of all other entries in archive order. Packages arrive over plain HTTP and
/// carry scripts, so the client refuses any package that does not verify.
/// </summary>
public static class PackageSignature
{
    /// <summary>Name of the signature entry; never unpacked.</summary>
    public const string EntryName = ".vale-signature";

    const string Scheme = "ecdsa-p256-sha256";
    const string Header = "vale-package-signature-v1\n";

    static readonly DateTimeOffset _entryTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>True for the signature entry's name.</summary>
    public static bool IsSignatureEntry(string entryName) => entryName == EntryName;

    /// <summary>True for the entries that describe the package rather than content: signature and version stamp.</summary>
    public static bool IsPackageInfoEntry(string entryName) => IsSignatureEntry(entryName) || PackageStamp.IsStampEntry(entryName);

    /// <summary>Creates a new P-256 key pair as PEM texts (PKCS#8 private key, SubjectPublicKeyInfo public key).</summary>
    public static (string PrivateKeyPem, string PublicKeyPem) CreateKeyPair()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (key.ExportPkcs8PrivateKeyPem(), key.ExportSubjectPublicKeyInfoPem());
    }

    /// <summary>Stamps the package with its version, then signs it, so the signature covers the stamp.</summary>
    public static void Sign(string zipPath, string privateKeyPem, PackageStamp stamp)
    {
        PackageStamp.Write(zipPath, stamp);
        Sign(zipPath, privateKeyPem);
    }

    /// <summary>Signs the package in place, replacing any earlier signature entry.</summary>
    /// <exception cref="InvalidDataException">The archive cannot be read.</exception>
    /// <exception cref="ArgumentException">The key is not a P-256 private key in PEM form.</exception>
    public static void Sign(string zipPath, string privateKeyPem)
    {
        using var key = ImportKey(privateKeyPem, needPrivate: true);
        byte[] message;
        using (var read = ZipFile.OpenRead(zipPath))
            message = Message(read, out _);
        byte[] signature = key.SignData(message, HashAlgorithmName.SHA256);

        using var zip = ZipFile.Open(zipPath, ZipArchiveMode.Update);
        foreach (var old in zip.Entries.Where(e => IsSignatureEntry(e.FullName)).ToList())
            old.Delete();
        var entry = zip.CreateEntry(EntryName, CompressionLevel.NoCompression);
        entry.LastWriteTime = _entryTime;
        using var s = entry.Open();
        s.Write(Encoding.ASCII.GetBytes(Scheme + " " + Convert.ToBase64String(signature) + "\n"));
    }

    /// <summary>Checks that the text is a usable public key; throws <see cref="ArgumentException"/> saying why not.</summary>
    public static void CheckPublicKey(string publicKeyPem)
    {
        using var key = ImportKey(publicKeyPem, needPrivate: false);
    }

    /// <summary>
    /// Checks the package against the public key (PEM). Never throws for a bad package. The archive's layout
    /// and the signature entry are checked before any entry is inflated; entries are hashed on several threads.
    /// </summary>
    /// <param name="reason">Why the package is not valid; empty when it is.</param>
    /// <exception cref="ArgumentException">The key is not a P-256 public key in PEM form.</exception>
    public static SignatureStatus Verify(string zipPath, string publicKeyPem, out string reason)
    {
        using var key = ImportKey(publicKeyPem, needPrivate: false);
        try
        {
            using var zip = new PackageArchive(zipPath);
            var signatureEntries = zip.Entries.Where(e => IsSignatureEntry(e.Name)).ToList();
            if (signatureEntries.Count == 0)
            {
                reason = "no signature entry";
                return SignatureStatus.Missing;
            }
            if (signatureEntries.Count > 1)
            {
                reason = "more than one signature entry";
                return SignatureStatus.Invalid;
            }
            if (!TryReadSignature(zip, signatureEntries[0], out byte[] signature))
            {
                reason = "malformed signature entry";
                return SignatureStatus.Invalid;
            }
            if (!key.VerifyData(Message(zip), signature, HashAlgorithmName.SHA256))
            {
                reason = "signature does not match the package or the key";
                return SignatureStatus.Invalid;
            }
            reason = "";
            return SignatureStatus.Valid;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
            return SignatureStatus.Unreadable;
        }
    }

    static byte[] Message(ZipArchive zip, out List<ZipArchiveEntry> signatureEntries)
    {
        signatureEntries = new List<ZipArchiveEntry>();
        var names = new List<string>();
        var hashes = new List<string>();
        var buffer = new byte[81920];
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var entry in zip.Entries)
        {
            if (IsSignatureEntry(entry.FullName))
            {
                signatureEntries.Add(entry);
                continue;
            }
            using (var s = entry.Open())
            {
                int n;
                while ((n = s.Read(buffer)) > 0)
                    sha.AppendData(buffer, 0, n);
            }
            names.Add(entry.FullName);
            hashes.Add(Convert.ToHexStringLower(sha.GetHashAndReset()));
        }
        return MessageOf(names, hashes);
    }

    static byte[] Message(PackageArchive zip)
    {
        var signed = zip.Entries.Where(e => !IsSignatureEntry(e.Name)).ToArray();
        var hashes = new string[signed.Length];
        EntryWorkers.Run(signed.Length, (i, buffer) =>
        {
            var sink = new HashSink(IncrementalHash.CreateHash(HashAlgorithmName.SHA256));
            using (sink.Sha)
            {
                zip.Read(signed[i], buffer, ref sink);
                hashes[i] = Convert.ToHexStringLower(sink.Sha.GetHashAndReset());
            }
        });
        return MessageOf(signed.Select(e => e.Name).ToList(), hashes);
    }

    static byte[] MessageOf(IReadOnlyList<string> names, IReadOnlyList<string> hashes)
    {
        var sb = new StringBuilder(Header);
        for (int i = 0; i < names.Count; i++)
            sb.Append(names[i].Length).Append(':').Append(names[i]).Append(' ').Append(hashes[i]).Append('\n');
        sb.Append("entries ").Append(names.Count).Append('\n');
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    struct HashSink(IncrementalHash sha) : PackageArchive.IChunkSink
    {
        public readonly IncrementalHash Sha = sha;
        public readonly void Write(ReadOnlySpan<byte> chunk) => Sha.AppendData(chunk);
    }

    struct BytesSink(byte[] target) : PackageArchive.IChunkSink
    {
        int _n;
        public void Write(ReadOnlySpan<byte> chunk)
        {
            chunk.CopyTo(target.AsSpan(_n));
            _n += chunk.Length;
        }
    }

    static bool TryReadSignature(PackageArchive zip, PackageEntry entry, out byte[] signature)
    {
        signature = [];
        if (entry.Size > 1024)
            return false;
        var bytes = new byte[entry.Size];
        var sink = new BytesSink(bytes);
        zip.Read(entry, new byte[1024], ref sink);
        return TryParseSignature(Encoding.ASCII.GetString(bytes), out signature);
    }

    static bool TryParseSignature(string text, out byte[] signature)
    {
        signature = [];
        text = text.Trim();
        string prefix = Scheme + " ";
        if (!text.StartsWith(prefix, StringComparison.Ordinal))
            return false;
        try
        {
            signature = Convert.FromBase64String(text[prefix.Length..]);
            return signature.Length == 64;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    static ECDsa ImportKey(string pem, bool needPrivate)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            if (key.KeySize != 256)
                throw new ArgumentException("package keys are ECDSA P-256");
            if (needPrivate)
            {
                try { key.ExportParameters(includePrivateParameters: true); }
                catch (CryptographicException) { throw new ArgumentException("a private key is needed to sign"); }
            }
            return key;
        }
        catch (Exception e) when (e is CryptographicException)
        {
            key.Dispose();
            throw new ArgumentException("not an ECDSA key in PEM form: " + e.Message, e);
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }
}
