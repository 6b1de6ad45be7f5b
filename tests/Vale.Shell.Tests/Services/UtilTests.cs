/*
 * Exercises the static Util helpers: number conversion, hashing, signed web addresses, sort
 * layers, scene lookups and network state. xUnit builds a new instance for each test case, so each
 * gets its own ServicesFixture, whose host supplies the frame steps, log, temporary root and
 * script state. Tests that would open a browser or read network adapters first put a delegate into
 * a static hook, then call Util and look at what the delegate recorded or supplied. The last test
 * goes the other way and reaches the same helpers from Lua through Halvix.Util.
 */
using System.Net.NetworkInformation;
using Halvix;
using Vale.Engine;
using Vale.Engine.UI;
using Vale.Shell.Script.Libs;
using Vale.Shell.Services;

namespace Vale.Shell.Tests.Services;

public sealed class UtilTests : IDisposable
{
    readonly ServicesFixture _f = new();

    public void Dispose()
    {
        // The hook is static and outlives this instance, so it is set to an empty adapter list
        // before the fixture goes; otherwise the list from one test would still answer in the
        // next.
        Util.NetworkInterfaces = () => Array.Empty<(NetworkInterfaceType, bool)>();
        _f.Dispose();
    }

    /// <summary>
    /// Ties go to the even neighbour: 2.5 gives 2, 3.5 gives 4 and -2.5 gives -2. Text is trimmed
    /// and parsed as a number before the same rounding, so "2.5" also gives 2, and true counts as
    /// 1.
    /// </summary>
    public static TheoryData<object, int> Ints => new()
    {
        { 2.5, 2 }, { 3.5, 4 }, { -2.5, -2 }, { 1.4999, 1 }, { 7L, 7 }, { "42", 42 }, { " -8 ", -8 }, { "2.5", 2 }, { true, 1 },
    };

    [Theory, MemberData(nameof(Ints))]
    public void IntRoundsToEvenAndParsesText(object input, int expected)
    {
        Assert.Equal(expected, Util.Int(input));
        Assert.Equal((long)expected, Util.Long(input));
    }

    [Fact]
    public void IntRefusesWhatIsNoNumberOrTooLarge()
    {
        Assert.Throws<FormatException>(() => Util.Int("abc"));
        // 3e9 is above int.MaxValue (2,147,483,647), so the int conversion must throw rather than
        // wrap, while the long conversion below holds it exactly.
        Assert.Throws<OverflowException>(() => Util.Int(3e9));
        Assert.Equal(3_000_000_000L, Util.Long(3e9));
    }

    /// <summary>
    /// 0.125 and 0.375 are exact in binary and so real ties: the first falls to 0.12, the second
    /// rises to 0.38, both ending in an even digit.
    /// </summary>
    [Theory]
    [InlineData(1.234, 1.23f)]
    [InlineData(0.125, 0.12f)]
    [InlineData(0.375, 0.38f)]
    [InlineData(-1.005, -1f)]
    [InlineData(7L, 7f)]
    [InlineData("2.346", 2.35f)]
    public void FloatRoundsToTwoPlacesTiesToEven(object input, float expected) => Assert.Equal(expected, Util.Float(input));

    [Theory]
    [InlineData("a_b_c", "c")]
    [InlineData("abc", "abc")]
    [InlineData("srv_", "")]
    public void UidDropsEverythingUpToTheLastUnderscore(string uid, string expected) => Assert.Equal(expected, Util.Uid(uid));

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("中文", "a7bac2239fcdcb3a067903d8077c4a07")]
    public void Md5OfUtf8Text(string source, string hex)
    {
        Assert.Equal(hex, Util.md5(source));
        string file = _f.Root + "/m.txt";
        // WriteAllText writes UTF-8 without a byte order mark, so the file holds the same bytes as
        // the hashed string; a mark would change the hash.
        File.WriteAllText(file, source);
        Assert.Equal(hex, Util.md5file(file));
    }

    [Fact]
    public void Md5FileOfAMissingFileFailsWithTheCause()
    {
        // Assert.Throws wants the exact type, so a bare FileNotFoundException would fail here even
        // though it derives from IOException. The message must carry both the prefix and the
        // missing file's name.
        var e = Assert.Throws<IOException>(() => Util.md5file(_f.Root + "/none.bin"));
        Assert.StartsWith("md5file() fail, error:", e.Message);
        Assert.Contains("none.bin", e.Message);
    }

    /// <summary>
    /// The argument type picks the range: integers give an int with the upper bound left out (3 to
    /// 5 for 3 and 6), floating-point arguments give a float that may reach the upper bound. Since
    /// the draws are random, 200 rounds make a wrong bound likely to show.
    /// </summary>
    [Fact]
    public void RandomKeepsIntegerAndFloatRanges()
    {
        for (int i = 0; i < 200; i++)
        {
            var n = Assert.IsType<int>(Util.Random(3L, 6L));
            Assert.InRange(n, 3, 5);
            var x = Assert.IsType<float>(Util.Random(1.5, 2.0));
            Assert.InRange(x, 1.5f, 2.0f);
        }
        // With equal bounds the half-open range is empty, and the lower bound comes back instead
        // of an exception.
        Assert.Equal(4, Util.Random(4L, 4L));
    }

    [Fact]
    public void GetTimeIsUnixMilliseconds()
    {
        long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        long t = Util.GetTime();
        // Reading the clock on both sides brackets the result, so the test needs no tolerance.
        Assert.InRange(t, before, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
    }

    [Fact]
    public void KfWebSignsTheSortedItemsAndOpensTheEscapedAddress()
    {
        var opened = new List<string>();
        SystemBrowser.Open = opened.Add;
        new SceneObject("GameManager");
        string id = InstallIdentity.DeviceId;
        Util.OpenKFWeb("b=2&a=1", "KEY", "https://kf.test/page");
        // Signing sorts the items by name (a, b, device_num, device_os), appends the key with no
        // separator and lowercases the whole text, key included, before hashing.
        string sign = Util.md5(("a=1&b=2&device_num=" + id + "&device_os=2KEY").ToLowerInvariant());
        // The address itself is not sorted: the two device items lead, the caller's items follow
        // in the order given, and the signature comes last.
        Assert.Equal(new[] { $"https://kf.test/page?device_os=2&device_num={id}&b=2&a=1&sign={sign}" }, opened);
        var view = Util.AppGameManager.GetComponent<Vale.Shell.Script.Libs.WebViewObject>()!;
        Assert.True(view.Visible);
        Assert.Equal((0, 0, Screen.Width, Screen.Height), view.Frame);
    }

    [Fact]
    public void KfWebSignsUnescapedValuesAndDropsTextAfterASecondEquals()
    {
        string address = Util.KfAddress("name=A b&x=1=2", "K", "u");
        string id = InstallIdentity.DeviceId;
        // "A b" is signed with its space but sent as "A+b", so escaping has to come after signing.
        // For "x=1=2" the value ends at the second "=", which leaves x=1 in both the signature and
        // the address.
        Assert.EndsWith("&name=A+b&x=1&sign=" + Util.md5(("device_num=" + id + "&device_os=2&name=A b&x=1K").ToLowerInvariant()), address);
    }

    /// <summary>
    /// The cases are an item without "=", a name given twice, and two names that the address
    /// builder adds itself. Each must throw before the browser hook is reached, so that no
    /// half-built address is opened.
    /// </summary>
    [Theory]
    [InlineData("a=1&b")]
    [InlineData("a=1&a=2")]
    [InlineData("device_os=3")]
    [InlineData("sign=x")]
    public void KfWebRefusesItemsWithoutValueOrWithATakenName(string data)
    {
        var opened = new List<string>();
        SystemBrowser.Open = opened.Add;
        new SceneObject("GameManager");
        Assert.Throws<ArgumentException>(() => Util.OpenKFWeb(data, "k", "https://kf.test/"));
        Assert.Empty(opened);
    }

    /// <summary>
    /// Escapes use lowercase hex and work per UTF-8 byte, so "é" becomes %c3%a9. A space turns into
    /// "+", while ~*()-_. pass through unchanged.
    /// </summary>
    [Theory]
    [InlineData("a b", "a+b")]
    [InlineData("x@y&z;:<>=?", "x%40y%26z%3b%3a%3c%3e%3d%3f")]
    [InlineData("\"'/\\!#%+$,{}|^[]`", "%22%27%2f%5c%21%23%25%2b%24%2c%7b%7d%7c%5e%5b%5d%60")]
    [InlineData("é\t~*()-_.", "%c3%a9%09~*()-_.")]
    public void KfValuesAreEscapedByTheirBytes(string value, string expected) => Assert.Equal(expected, Util.KfEscape(value));

    [Fact]
    public void OpenUrlRefusesWhatIsNoWebPage()
    {
        var opened = new List<string>();
        SystemBrowser.Open = opened.Add;
        new SceneObject("GameManager");
        // A file address is dropped with one warning in the log and no exception, so the http call
        // after it still goes through.
        Util.OpenURL("file:///etc/passwd");
        Util.OpenURL("http://127.0.0.1/help");
        Assert.Equal(new[] { "http://127.0.0.1/help" }, opened);
        Assert.Equal(1, _f.Count("refused to open \"file:///etc/passwd\"", LogLevel.Warning));
    }

    [Fact]
    public void SortLayerZeroChangesNothingOtherwiseTheObjectSortsOnItsOwn()
    {
        var plain = new SceneObject("plain", ui: true);
        // Layer "0" means leave alone, even with a non-zero order of 5; no Canvas may be added as
        // a side effect.
        Util.SetNowSortLayer(plain, "0", 5);
        Util.SetNowSortLayer(plain, 0);
        Assert.Null(plain.GetComponent<Canvas>());

        Util.SetNowSortLayer(plain, "Top", 7);
        var c = plain.GetComponent<Canvas>()!;
        Assert.NotNull(plain.GetComponent<GraphicRaycaster>());
        Assert.True(c.OverrideSorting);
        Assert.Equal(("Top", 7), (c.SortingLayerName, c.SortingOrder));
        // The overload without a layer name changes the order and keeps "Top". It must reuse the
        // existing Canvas, which the single-component check below confirms.
        Util.SetNowSortLayer(plain, 3);
        Assert.Equal(("Top", 3), (c.SortingLayerName, c.SortingOrder));
        Assert.Single(plain.GetComponents<Canvas>());

        Util.ClearObjectSortLayer(plain);
        // Both components are looked for after a host step, which gives their removal a frame to
        // take effect.
        _f.Host.Step();
        Assert.Null(plain.GetComponent<Canvas>());
        Assert.Null(plain.GetComponent<GraphicRaycaster>());
    }

    sealed class Effect : Renderer { }

    [Fact]
    public void EffectSortLayerReachesRenderersOfActiveChildren()
    {
        var root = new SceneObject("fx");
        var a = new SceneObject("a", typeof(Effect)); a.Transform.SetParent(root.Transform);
        // Switched off before the layer is applied, so this child is passed over and keeps
        // "Default".
        var off = new SceneObject("off", typeof(Effect)); off.Transform.SetParent(root.Transform); off.SetActive(false);
        Util.SetEffectSortLayer(root, "Effects");
        Assert.Equal("Effects", a.GetComponent<Effect>()!.SortingLayerName);
        Assert.Equal("Default", off.GetComponent<Effect>()!.SortingLayerName);
        Util.ClearEffectSortLayer(root);
        Assert.Equal("Default", a.GetComponent<Effect>()!.SortingLayerName);
    }

    [Fact]
    public void SceneTreeHelpers()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a"); a.Transform.SetParent(root.Transform);
        var b = new SceneObject("b"); b.Transform.SetParent(a.Transform);
        var c = new SceneObject("c"); c.Transform.SetParent(root.Transform);
        Assert.Same(b, Util.Child(root, "a/b"));
        Assert.Same(b, Util.Child(a.Transform, "b"));
        Assert.Null(Util.Child(root, "a/x"));
        Assert.Same(c, Util.Peer(a, "c"));
        // A peer is looked up through the parent, and root has none, so the answer is null rather
        // than an exception.
        Assert.Null(Util.Peer(root, "a"));
        Util.ClearChild(root.Transform);
        Util.ClearChild(null);
        _f.Host.Step();
        Assert.Equal(0, root.Transform.ChildCount);
    }

    [Theory]
    [InlineData(new[] { NetworkInterfaceType.Loopback }, false, false)]
    [InlineData(new[] { NetworkInterfaceType.Loopback, NetworkInterfaceType.Ethernet }, true, false)]
    [InlineData(new[] { NetworkInterfaceType.Wireless80211 }, true, true)]
    [InlineData(new NetworkInterfaceType[0], false, false)]
    public void NetworkFactsComeFromInterfacesThatAreUp(NetworkInterfaceType[] up, bool available, bool wifi)
    {
        // A wireless adapter that is down is added to each case. Counting it would make IsWifi
        // true for the Ethernet row and NetAvailable true for the empty one. Loopback alone does
        // not count as a network either.
        Util.NetworkInterfaces = () => up.Select(t => (t, true)).Append((NetworkInterfaceType.Wireless80211, false));
        Assert.Equal(available, Util.NetAvailable);
        Assert.Equal(wifi, Util.IsWifi);
    }

    [Fact]
    public void ScriptsReachEveryMemberWithoutAMissingOne()
    {
        // The function returns two values so that the test can see CallMethod hand back the full
        // result list, not just the first.
        var lua = _f.StartScripts("""
            mod = { add = function(a, b) return a + b, "x" end }
            """);
        Assert.Equal(0, _f.Count("script binding:", LogLevel.Error));
        lock (_f.Log)
            Assert.DoesNotContain(_f.Log, l => l.Message.Contains("not bound yet") &&
                new[] { "Util", "SDKClient", "TAClient", "TDClient", "GTPushBinding" }.Any(l.Message.Contains));
        var r = lua.DoString("""
            local U = Halvix.Util
            res = U.CallMethod("mod", "add", 2, 3)
            return U.Int(2.5), U.Float(0.125), U.Uid("a_b_c"), U.md5("abc"),
                U.CallMethod("mod", "none") == nil, U.GetNotificationStatus(), U.SetNotificationStatus(), type(U.NetAvailable)
            """);
        // Lua numbers come back as doubles, and 0.12f widened to double is not equal to 0.12, so
        // doubles are narrowed to float before comparing. Integers arrive as long.
        Assert.Equal(new object?[] { 2L, 0.12f, "c", "900150983cd24fb0d6963f7d28e17f72", true, true, false, "boolean" },
            r.Select(v => v is double d ? (object)(float)d : v).ToArray());
        Assert.Equal(new object?[] { 5L, "x" }, Assert.IsType<object?[]>(lua["res"]));
    }
}
