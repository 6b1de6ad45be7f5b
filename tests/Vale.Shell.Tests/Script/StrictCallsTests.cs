/*
 * Calls app and engine classes the way game scripts do and checks exact error messages, type
 * arguments, member listing and the default font. Most tests run Lua in their own state bound by
 * LuaBinder; the font test uses the main state of LuaClient instead, because creating the client
 * is what it checks. That test also changes the static Font.Default and PackagedResources.Root,
 * and resets both in a finally block.
 */
using Vale.Engine;
using Vale.Engine.UI;
using Vale.Scripting;
using Vale.Shell.Script;

namespace Vale.Shell.Tests.Script;

/// <summary>The app classes called as a game team's scripts call them, through the client's bind step.</summary>
public sealed class StrictCallsTests : IDisposable
{
    private readonly ScriptHostFixture _f = new();
    private readonly LuaState _s = new();

    public StrictCallsTests() => LuaBinder.Bind(_s);

    public void Dispose()
    {
        _s.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// Naming the chunk "=game" makes Lua prefix errors with "game:1:", which the expected messages
    /// include.
    /// </summary>
    private string Fails(string lua) => Assert.Throws<LuaScriptException>(() => _s.DoString(lua, "=game")).Message;

    [Theory]
    [InlineData("TDClient.New(1, 2, 3)", "game:1: invalid arguments to ctor method: TDClient.New")]
    [InlineData("TDClient.New('a', 'b')", "game:1: invalid arguments to ctor method: TDClient.New")]
    [InlineData("TAClient.New(1)", "game:1: invalid arguments to ctor method: TAClient.New")]
    [InlineData("Halvix.Util.New(1)", "game:1: invalid arguments to ctor method: Halvix.Util.New")]
    [InlineData("Halvix.ByteBuffer.New(1, 2)", "game:1: invalid arguments to ctor method: Halvix.ByteBuffer.New")]
    [InlineData("TAClient.GetInstance = 1", "game:1: property GetInstance of TAClient is read-only")]
    [InlineData("Halvix.Util.Log('a', 'b')", "game:1: invalid arguments to method: Halvix.Util.Log")]
    public void BadCallsToAppClassesRaiseTheirErrorAtTheScriptsLine(string call, string message)
    {
        // Compares the whole message, so the line prefix, the kind of call and the full class name
        // must all match, not just a fragment.
        Assert.Equal(message, Fails(call));
    }

    [Fact]
    public void ATypeArgumentTakesARegisteredClassTable()
    {
        // The class tables are passed as extra constructor arguments where C# would take Type
        // values, and GetComponent takes them the same way.
        var r = _s.DoString("""
            local go = Engine.SceneObject.New('panel', Engine.UI.Image, Engine.UI.Button)
            return go:GetComponent(Engine.UI.Image) ~= nil, go:GetComponent(Engine.UI.Button) ~= nil
            """, "=game");
        Assert.Equal(new object?[] { true, true }, r);
    }

    [Fact]
    public void PairsOverAColdClassTableSeesItsMembers()
    {
        // No member of the class is read before pairs runs, so the loop itself has to bring them
        // in; a member read earlier could hide a listing that fills up only on access.
        var r = _s.DoString("""
            local seen = {}
            for k in pairs(Halvix.ByteBuffer) do seen[k] = true end
            return seen.WriteInt == true, seen.ReadString == true, seen.New == true
            """, "=game");
        Assert.Equal(new object?[] { true, true, true }, r);
    }

    [Fact]
    public void ATextMadeByAScriptGetsThePackagedFontAndATextWithoutOneSaysSoOnce()
    {
        var earlier = Font.Default;
        // Cleared so that the font found below can only have come from creating the client.
        Font.Default = null;
        // Climbs from the test output folder to the one holding Vale.sln, so the font can be read
        // from the repository's content folder.
        string repo = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(repo, "Vale.sln"))) repo = Path.GetDirectoryName(repo)!;
        // Builds a resources bundle holding only the default font. The entry's name is the path
        // without extension, and the file name adds ".ttf".
        var w = new BundleWriter(PackagedResources.BundleFileName);
        w.Add(new BundleAssetEntry { Name = LuaClient.DefaultFontPath, File = LuaClient.DefaultFontPath + ".ttf", Kind = AssetKind.Font },
            File.ReadAllBytes(Path.Combine(repo, "content", "Assets", "Resources", LuaClient.DefaultFontPath + ".ttf")));
        File.WriteAllBytes(Path.Combine(_f.ContentDir, PackagedResources.BundleFileName), w.ToBytes());
        PackagedResources.Root = null; // follows the fixture's content root, reopened
        try
        {
            LuaClient.Create();
            // Comparing with Font.Default matters as well as the nil check: the new text must
            // share the packaged font, not some other one.
            var r = LuaClient.GetMainState()!.DoString("""
                local t = Engine.SceneObject.New('label', Engine.UI.Text):GetComponent(Engine.UI.Text)
                return t.Font ~= nil and t.Font == Engine.Font.Default
                """);
            Assert.Equal(true, r[0]);

            // The text is placed under a canvas so that stepping the host tries to draw it.
            var canvas = new SceneObject("Canvas", typeof(Canvas));
            var bare = new SceneObject("bare", typeof(Text)).GetComponent<Text>()!;
            bare.Transform.SetParent(canvas.Transform);
            bare.Font = null;
            bare.text = "one";
            _f.Host.Step();
            // Changing the text calls for another drawing pass, so a single warning after two
            // steps shows that it is not repeated for the same object.
            bare.text = "two";
            _f.Host.Step();
            Assert.Equal(1, _f.Count("text bare has no font and draws nothing", LogLevel.Warning));
        }
        finally
        {
            Font.Default = earlier;
            PackagedResources.Root = null;
        }
    }
}
