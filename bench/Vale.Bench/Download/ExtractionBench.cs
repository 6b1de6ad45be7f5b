/*
 * Times checking and unpacking a signed zip package, with the unzip tool as the baseline. Setup
 * generates the archive, signs it with a new key pair, and compares the files written by unzip
 * with those from the parallel path before anything is timed. The benchmarks then run the steps
 * apart and together: signature check, one-thread unpack, parallel unpack, and check plus parallel
 * unpack. They share one archive and one output folder, which Clean empties before each iteration.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Vale.Shell.Boot.Packages;

namespace Vale.Bench.Download;

/// <summary>
/// Verifying and unpacking a signed 5,000-entry package against unzip on the same archive, in the same run.
/// Goal: verify + unpack on the worker threads at least twice as fast as unzip with 8 cores, with the same
/// bytes on disk (checked once in the setup). The one-thread reader is kept as a reference row.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 6)]
public class ExtractionBench
{
    const int Entries = 5000;

    string _dir = "";
    string _zip = "";
    string _output = "";
    string _publicKey = "";

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "vale-bench-zip-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        _zip = Path.Combine(_dir, "All.zip");
        _output = Path.Combine(_dir, "data") + "/";
        // The fixed seed produces the same file contents on each run, so figures from different
        // runs can be compared.
        var random = new Random(2);
        var words = new[] { "local", "function", "end", "return", "self", "panel", "if", "then", "nil", "table", "insert", "=", "(", ")", "\n" };
        using (var z = ZipFile.Open(_zip, ZipArchiveMode.Create))
        {
            for (int i = 0; i < Entries; i++)
            {
                // Each hundredth file is preceded by an entry for its folder, so 50 folder entries
                // come on top of the 5,000 files. File 250 becomes lua/m2/f250.lua.
                if (i % 100 == 0)
                    z.CreateEntry($"lua/m{i / 100}/");
                var e = z.CreateEntry($"lua/m{i / 100}/f{i}.lua", CompressionLevel.Optimal);
                var sb = new StringBuilder();
                int length = random.Next(2_000, 30_000);
                // The length is a minimum in characters; the last word and number may run a little
                // past it.
                while (sb.Length < length)
                    sb.Append(words[random.Next(words.Length)]).Append(' ').Append(random.Next(1000));
                using var s = e.Open();
                s.Write(Encoding.UTF8.GetBytes(sb.ToString()));
            }
        }
        var (priv, pub) = PackageSignature.CreateKeyPair();
        // Signing waits until the using block has closed the archive, because the zip's directory
        // is only written then.
        PackageSignature.Sign(_zip, priv);
        _publicKey = pub;

        Clean();
        Unzip();
        var expected = Tree(_output);
        // Without emptying the folder here, files left by unzip would hide any that the parallel
        // unpack failed to write.
        Clean();
        VerifyAndExtractParallel();
        if (!expected.SequenceEqual(Tree(_output)))
            throw new InvalidOperationException("the parallel unpack and unzip disagree on the bytes on disk");
        Console.WriteLine($"// {Environment.ProcessorCount} cores, {EntryWorkers.Count} unpack threads; same bytes on disk as unzip");
    }

    /// <summary>
    /// Maps each relative path to the SHA-256 of its file. Ordinal sorting puts equal trees in the
    /// same order, so SequenceEqual fails on a missing, extra or changed file. Only files are
    /// listed, so empty folders are not compared.
    /// </summary>
    static SortedDictionary<string, string> Tree(string root)
    {
        var d = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in Directory.GetFiles(root, "*", SearchOption.AllDirectories))
            d[Path.GetRelativePath(root, p)] = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(p)));
        return d;
    }

    /// <summary>
    /// Deleting the old files here keeps that cost out of the timed methods. Setup calls it
    /// directly as well.
    /// </summary>
    [IterationSetup]
    public void Clean()
    {
        if (Directory.Exists(_output))
            Directory.Delete(_output, true);
        Directory.CreateDirectory(_output);
    }

    [Benchmark(Baseline = true, Description = "unzip")]
    public void Unzip()
    {
        // The signature entry is left out so that Setup's comparison covers only the package's own
        // files. The -o switch overwrites without asking, since a prompt would wait for input.
        using var p = Process.Start(new ProcessStartInfo("unzip", ["-o", "-q", _zip, "-x", PackageSignature.EntryName, "-d", _output]) { UseShellExecute = false })!;
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException("unzip failed");
    }

    [Benchmark(Description = "one-thread SafeZip, no verify")]
    public int Extract() => SafeZip.ExtractAll(_zip, _output);

    [Benchmark(Description = "verify only")]
    public void VerifyOnly()
    {
        if (PackageSignature.Verify(_zip, _publicKey, out string reason) != SignatureStatus.Valid)
            throw new InvalidOperationException(reason);
    }

    [Benchmark(Description = "parallel unpack only")]
    public void UnpackOnly()
    {
        using var work = new PackageExtraction(_zip, _output);
        work.Wait();
    }

    [Benchmark(Description = "verify + parallel unpack")]
    public void VerifyAndExtractParallel()
    {
        // The check finishes before unpacking starts, so nothing is written from a package whose
        // signature is not valid, and the time is the sum of both steps.
        if (PackageSignature.Verify(_zip, _publicKey, out string reason) != SignatureStatus.Valid)
            throw new InvalidOperationException(reason);
        using var work = new PackageExtraction(_zip, _output);
        work.Wait();
        // Errors are kept per entry and read after Wait. The pattern "is var _" matches any value,
        // so the condition rests on error alone, and the first entry that has one throws.
        for (int i = 0; i < work.Entries.Count; i++)
            if (work.Outcome(i, out var error) is var _ && error != null)
                throw new InvalidOperationException(error);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, true);
}
