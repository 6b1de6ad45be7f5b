using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Vale.Shell.Boot.Packages;

namespace Vale.Bench.Download;

/// <summary>
/// Unpacking a signed 5,000-entry package: safe extraction (and signature check plus extraction)
/// against unzip on the same archive. Goal: at least 70% of unzip's throughput.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 6)]
public class ExtractionBench
{
    const int Entries = 5000;

    string dir = "";
    string zip = "";
    string output = "";
    string publicKey = "";

    [GlobalSetup]
    public void Setup()
    {
        dir = Path.Combine(Path.GetTempPath(), "vale-bench-zip-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        zip = Path.Combine(dir, "All.zip");
        output = Path.Combine(dir, "data") + "/";
        var random = new Random(2);
        var words = new[] { "local", "function", "end", "return", "self", "panel", "if", "then", "nil", "table", "insert", "=", "(", ")", "\n" };
        using (var z = ZipFile.Open(zip, ZipArchiveMode.Create))
        {
            for (int i = 0; i < Entries; i++)
            {
                if (i % 100 == 0)
                    z.CreateEntry($"lua/m{i / 100}/");
                var e = z.CreateEntry($"lua/m{i / 100}/f{i}.lua", CompressionLevel.Optimal);
                var sb = new StringBuilder();
                int length = random.Next(2_000, 30_000);
                while (sb.Length < length)
                    sb.Append(words[random.Next(words.Length)]).Append(' ').Append(random.Next(1000));
                using var s = e.Open();
                s.Write(Encoding.UTF8.GetBytes(sb.ToString()));
            }
        }
        var (priv, pub) = PackageSignature.CreateKeyPair();
        PackageSignature.Sign(zip, priv);
        publicKey = pub;
    }

    [IterationSetup]
    public void Clean()
    {
        if (Directory.Exists(output))
            Directory.Delete(output, true);
        Directory.CreateDirectory(output);
    }

    [Benchmark(Baseline = true, Description = "unzip")]
    public void Unzip()
    {
        using var p = Process.Start(new ProcessStartInfo("unzip", ["-o", "-q", zip, "-x", PackageSignature.EntryName, "-d", output]) { UseShellExecute = false })!;
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException("unzip failed");
    }

    [Benchmark(Description = "SafeZip")]
    public int Extract() => SafeZip.ExtractAll(zip, output);

    [Benchmark(Description = "verify + SafeZip")]
    public int VerifyAndExtract()
    {
        if (PackageSignature.Verify(zip, publicKey, out string reason) != SignatureStatus.Valid)
            throw new InvalidOperationException(reason);
        return SafeZip.ExtractAll(zip, output);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(dir, true);
}
