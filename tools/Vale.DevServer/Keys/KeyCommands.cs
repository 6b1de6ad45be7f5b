/*
 * Creates a signing key pair, and signs or checks packages with it. Each command returns a process
 * exit code: 0 for success, 2 through Fail, which also prints the usage, and 1 from Verify when
 * some package is not valid. Sign and Verify both split their arguments and load the key text with
 * TryKeyAndFiles, then work through the packages in the order given, leaving the cryptography to
 * PackageSignature and the version stamps to PackageStamp.
 */
using Vale.Shell.Boot.Packages;

namespace Vale.DevServer.Keys;

/// <summary>
/// <c>keygen --out DIR</c> writes "package-signing.key" (private, PKCS#8 PEM, owner-only) and
/// "package-signing.pub" (the text for the client's deployment settings);
/// <c>sign --key FILE [--version N] ZIP...</c> and <c>verify --key FILE ZIP...</c> sign and check packages.
/// Signing keeps a package's version stamp; an unstamped "N.zip" is stamped N over N−1, an unstamped
/// "All.zip" needs <c>--version</c>.
/// </summary>
public static class KeyCommands
{
    public const string PrivateKeyFile = "package-signing.key";
    public const string PublicKeyFile = "package-signing.pub";

    public const string Usage =
        "keygen --out DIR [--force]\n" +
        "sign --key PRIVATE.pem [--version N] PACKAGE.zip...\n" +
        "verify --key PUBLIC.pem PACKAGE.zip...";

    public static int Keygen(string[] args)
    {
        string? dir = null;
        bool force = false;
        for (int i = 0; i < args.Length; i++)
        {
            // A trailing "--out" with no value fails the first test and is reported as an unknown
            // option.
            if (args[i] == "--out" && i + 1 < args.Length) dir = args[++i];
            else if (args[i] == "--force") force = true;
            else return Fail($"unknown option {args[i]}");
        }
        if (dir == null)
            return Fail("--out is required");
        Directory.CreateDirectory(dir);
        string priv = Path.Combine(dir, PrivateKeyFile), pub = Path.Combine(dir, PublicKeyFile);
        // Finding either file is enough to refuse, because the two belong together: packages
        // signed with a replaced private key no longer verify against the new public one.
        if (!force && (File.Exists(priv) || File.Exists(pub)))
            return Fail($"{priv} already exists (use --force to replace it)");
        var (privatePem, publicPem) = PackageSignature.CreateKeyPair();
        WritePrivate(priv, privatePem);
        File.WriteAllText(pub, publicPem + "\n");
        Console.WriteLine($"private key: {priv}\npublic key:  {pub}");
        return 0;
    }

    public static int Sign(string[] args)
    {
        int? version = null;
        int at = Array.IndexOf(args, "--version");
        if (at >= 0)
        {
            if (at + 1 >= args.Length || !int.TryParse(args[at + 1], out int v) || v <= 0)
                return Fail("--version needs a whole number above 0");
            version = v;
            // The option and its value are cut out because TryKeyAndFiles would take them for
            // packages: "--key k --version 7 All.zip" becomes "--key k All.zip".
            args = [.. args[..at], .. args[(at + 2)..]];
        }
        if (!TryKeyAndFiles(args, out string key, out var files))
            return Fail("sign needs --key FILE and at least one package");
        foreach (var f in files)
        {
            // A stamp already in the package wins over both its name and --version. Packages are
            // signed one at a time, so when the third has no stamp to use, the first two stay
            // signed.
            var stamp = PackageStamp.Read(f) ?? StampFor(Path.GetFileName(f), version);
            if (stamp == null)
                return Fail($"{f} carries no version stamp: pass --version N for a full package");
            PackageSignature.Sign(f, key, stamp);
            Console.WriteLine($"signed {f} as {stamp}");
        }
        return 0;
    }

    /// <summary>
    /// A number taken from the file name wins over --version, which counts only for other names.
    /// The result is null when neither gives a number, and Sign then stops with an error.
    /// </summary>
    static PackageStamp? StampFor(string name, int? version) =>
        PackageStamp.IncrementVersion(name) is int n ? PackageStamp.Increment(n)
        : version is int v ? PackageStamp.Full(v) : null;

    public static int Verify(string[] args)
    {
        if (!TryKeyAndFiles(args, out string key, out var files))
            return Fail("verify needs --key FILE and at least one package");
        // Counting instead of returning at the first failure gives every package its own line of
        // output.
        int bad = 0;
        foreach (var f in files)
        {
            var status = PackageSignature.Verify(f, key, out string reason);
            // Other statuses are padded to 7 characters plus a space, which lines their file names
            // up with those after "valid".
            Console.WriteLine(status == SignatureStatus.Valid ? $"valid   {f} ({PackageStamp.Read(f)?.ToString() ?? "no version stamp"})" : $"{status.ToString().ToLowerInvariant(),-7} {f}: {reason}");
            if (status != SignatureStatus.Valid) bad++;
        }
        return bad == 0 ? 0 : 1;
    }

    static bool TryKeyAndFiles(string[] args, out string keyPem, out List<string> files)
    {
        keyPem = "";
        files = new List<string>();
        string? keyPath = null;
        for (int i = 0; i < args.Length; i++)
        {
            // Whatever is not "--key" with a value counts as a package path. The key file is read
            // only once a key path and at least one package are known.
            if (args[i] == "--key" && i + 1 < args.Length) keyPath = args[++i];
            else files.Add(args[i]);
        }
        if (keyPath == null || files.Count == 0)
            return false;
        keyPem = File.ReadAllText(keyPath);
        return true;
    }

    static void WritePrivate(string path, string pem)
    {
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        // UnixCreateMode gives a newly created file its owner-only mode from the start, before any
        // key text is written. Setting it on Windows throws, hence the check.
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using var w = new StreamWriter(new FileStream(path, options));
        w.Write(pem + "\n");
    }

    static int Fail(string message)
    {
        Console.Error.WriteLine($"vale-devserver: {message}\nusage:\n{Usage}");
        return 2;
    }
}
