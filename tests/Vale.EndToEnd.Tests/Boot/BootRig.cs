using Vale.DevServer.Content;
using W;

namespace Vale.EndToEnd.Tests.Boot;

/// <summary>
/// A temporary folder with a signed release of a range of versions, a content server handing it out, and the
/// in-process client set to boot against that server.
/// </summary>
sealed class BootRig
{
    public string Root { get; }
    public Release Release { get; }
    public ContentServer Dev { get; private set; } = null!;
    public BootHarness Client { get; private set; } = null!;

    BootRig(string root, Release release) => (Root, Release) = (root, release);

    public static async Task<BootRig> StartAsync(string prefix, int firstVersion, int lastVersion)
    {
        var root = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N")).Replace('\\', '/');
        Directory.CreateDirectory(root);
        var rig = new BootRig(root, new Release(root + "/release"));
        rig.Release.Versions(firstVersion, lastVersion);
        rig.Dev = await ContentServer.StartAsync(rig.Release.Root);
        rig.Client = new BootHarness(root + "/client", rig.Dev.Url, rig.Release.Key.Public);
        return rig;
    }

    /// <summary>Ends the client, then <paramref name="afterClient"/>, the download threads and the server; removes the folder.</summary>
    public async Task DisposeAsync(Action? afterClient = null)
    {
        Client.Dispose();
        afterClient?.Invoke();
        HttpDownload.Install.ExitAllThread();
        await Dev.DisposeAsync();
        try { Directory.Delete(Root, true); } catch { }
    }
}
