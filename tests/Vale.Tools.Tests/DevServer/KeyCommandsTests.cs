/*
 * Runs the key commands in the order a release needs them, in one temporary folder: make a key
 * pair, sign a package, verify it. The expected exit codes are 0 for success, 1 for a package that
 * does not verify and 2 for a refused keygen.
 */
using System.IO.Compression;
using Vale.DevServer.Keys;
using Vale.Shell.Boot.Packages;

namespace Vale.Tools.Tests.DevServer;

public sealed class KeyCommandsTests : IDisposable
{
    /// <summary>
    /// Not created here; Keygen makes it from its --out option.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "vale-keys-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void KeygenSignAndVerifyRoundTrip()
    {
        Assert.Equal(0, KeyCommands.Keygen(["--out", _dir]));
        string priv = Path.Combine(_dir, KeyCommands.PrivateKeyFile), pub = Path.Combine(_dir, KeyCommands.PublicKeyFile);
        Assert.Contains("BEGIN PRIVATE KEY", File.ReadAllText(priv));
        Assert.Contains("BEGIN PUBLIC KEY", File.ReadAllText(pub));
        // GetUnixFileMode is not supported on Windows.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(priv));
        Assert.Equal(2, KeyCommands.Keygen(["--out", _dir])); // never overwrites a key silently

        string zip = Path.Combine(_dir, "1001.zip");
        using (var z = ZipFile.Open(zip, ZipArchiveMode.Create))
        using (var s = z.CreateEntry("lua/main.lua").Open()) s.Write("print(1)"u8);

        // The package has no signature yet, so verifying must fail first.
        Assert.Equal(1, KeyCommands.Verify(["--key", pub, zip]));
        Assert.Equal(0, KeyCommands.Sign(["--key", priv, zip]));
        Assert.Equal(0, KeyCommands.Verify(["--key", pub, zip]));
        // The shell's own check must accept what the tool signed.
        Assert.Equal(SignatureStatus.Valid, PackageSignature.Verify(zip, File.ReadAllText(pub), out _));
    }
}
