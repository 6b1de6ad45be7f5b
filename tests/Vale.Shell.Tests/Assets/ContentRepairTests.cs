/*
 * Checks what happens when an installed script bundle opens but its payload turns out to be
 * damaged. The test plants such a bundle in the data root, with or without an intact copy in the
 * app root, and reads a script from it. It then checks the text or exception, the deleted file,
 * the cleared version setting, the ContentLost event and the log.
 */
using System.Text;
using Vale.Engine;
using Vale.Shell.Assets;
using Halvix;

namespace Vale.Shell.Tests.Assets;

/// <summary>Installed bundles whose payload is damaged after they opened fine.</summary>
public sealed class ContentRepairTests : IDisposable
{
    readonly ContentFixture _f = new();

    public ContentRepairTests()
    {
        // The path must be set before Reload, so that the settings belong to this fixture's temp
        // folder.
        Application.PersistentDataPath = _f.Root;
        PersistentSettings.Reload();
        ContentRepair.Install();
    }

    public void Dispose()
    {
        // The resolver is static and would otherwise stay in force for later tests.
        BundleRepair.FallbackResolver = null;
        _f.Dispose();
    }

    static byte[] Scripts(string text)
    {
        var w = new BundleWriter("lua/64/lua.unity3d");
        // Left uncompressed so that Flipped can find the script text in the bundle bytes.
        w.Add(new BundleAssetEntry { Name = "Main", File = "Main.lua", Kind = AssetKind.Text }, Encoding.UTF8.GetBytes(text), compress: false);
        return w.ToBytes();
    }

    static byte[] Flipped(byte[] bundle, string inside)
    {
        // Changes one bit in place and keeps the length: "installed" becomes "iostalled". The text
        // must occur in the bundle, because a failed search gives -1 and would change byte 0
        // instead.
        int at = bundle.AsSpan().IndexOf(Encoding.UTF8.GetBytes(inside));
        bundle[at + 1] ^= 1;
        return bundle;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ADamagedScriptBundleIsReadFromThePackagedCopyAndFetchedAgain(bool packaged)
    {
        const string name = "lua/64/lua.unity3d";
        var data = _f.Write(_f.Data, name, Flipped(Scripts("print('installed')"), "installed"));
        if (packaged) _f.Write(_f.App, name, Scripts("print('packaged')"));
        // Stored only so that its removal can be seen below.
        PersistentSettings.SetInt("version", 1005);
        var lost = new List<string>();
        void OnLost(string p) => lost.Add(p);
        ContentRepair.ContentLost += OnLost;
        try
        {
            var bundle = EngineScriptBundle.TryOpen(data)!;
            if (packaged)
                Assert.Equal("print('packaged')", Encoding.UTF8.GetString(bundle.LoadTextAsset("Main")!));
            else
                Assert.Throws<AssetBundleException>(() => { bundle.LoadTextAsset("Main"); });
            bundle.Unload();
        }
        finally { ContentRepair.ContentLost -= OnLost; }

        Assert.False(File.Exists(data));
        Assert.False(PersistentSettings.HasKey("version"));
        // ContentLost is raised only when no packaged copy could stand in.
        Assert.Equal(packaged ? [] : [data], lost);
        if (packaged) Assert.Contains(_f.Logs, l => l.Message.Contains(data) && l.Message.Contains(_f.App + name));
        else Assert.Contains(_f.Logs, l => l.Level == LogLevel.Error && l.Message.Contains(data) && l.Message.Contains("no packaged copy"));
    }
}
