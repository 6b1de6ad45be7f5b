using System.Diagnostics;

namespace Vale.EndToEnd.Tests.Boot;

/// <summary>
/// The client as built in its own project, copied into a test's folder with the sample game's packaged content
/// beside it and run headless in a process of its own.
/// </summary>
static class BuiltClient
{
    static string RepoRoot
    {
        get
        {
            var d = new DirectoryInfo(AppContext.BaseDirectory);
            while (d != null && !File.Exists(Path.Combine(d.FullName, "Vale.sln"))) d = d.Parent;
            return d?.FullName ?? throw new InvalidOperationException("repository root not found");
        }
    }

    /// <summary>The client as built in its own project, with its packaged content beside it.</summary>
    public static string Dll
    {
        get
        {
            var config = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name;
            return Path.Combine(RepoRoot, "src/Vale.Client/bin", config, "net10.0/Vale.Client.dll");
        }
    }

    /// <summary>A copy of the built client in <paramref name="appDir"/> with the sample game's packaged content beside it.</summary>
    public static void Install(string appDir)
    {
        var from = Path.GetDirectoryName(Dll)!;
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(from, f);
            if (rel.StartsWith("StreamingAssets")) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(appDir, rel))!);
            File.Copy(f, Path.Combine(appDir, rel));
        }
        new Vale.Content.ContentBuilder(Path.Combine(RepoRoot, "content")).Build(appDir + "/StreamingAssets");
    }

    /// <summary>Starts the installed client headless against a content server; its output is read and dropped.</summary>
    public static Process Start(string appDir, string contentServer, string publicKey, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet", [appDir + "/Vale.Client.dll", "--headless", "--seconds", "60", .. args])
        {
            UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true,
        };
        psi.Environment["VALE_CONTENT_SERVER"] = contentServer;
        psi.Environment["VALE_CONTENT_PUBLIC_KEY"] = publicKey;
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        return p;
    }
}
