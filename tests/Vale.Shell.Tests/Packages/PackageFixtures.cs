/*
 * Gives the package tests a fresh temporary folder and small zips written with the base library;
 * each test class deletes its folder in Dispose.
 */
using System.IO.Compression;
using System.Text;

namespace Vale.Shell.Tests.Packages;

static class PackageFixtures
{
    public static string TempDir()
    {
        string d = Path.Combine(Path.GetTempPath(), "vale-pkg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>Writes a zip with the given entries in order (text content; null content = directory entry).</summary>
    public static string Zip(string dir, string name, params (string Name, string? Text)[] entries)
    {
        string path = Path.Combine(dir, name);
        // Create mode throws if the file exists, so a name can be used once per folder. Disposal
        // writes the central directory before the caller gets the path.
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (n, text) in entries)
        {
            var e = zip.CreateEntry(n, CompressionLevel.Optimal);
            if (text != null)
            {
                using var s = e.Open();
                s.Write(Encoding.UTF8.GetBytes(text));
            }
        }
        return path;
    }
}
