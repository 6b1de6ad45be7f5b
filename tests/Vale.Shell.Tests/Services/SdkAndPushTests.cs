/*
 * Checks the SDKClient bridge between the Lua scripts and the host activity, and the GTPushBinding
 * layer over a push plugin. Script tests start a small Lua state whose SdkManager.OnMessage
 * records what it gets, call the bridge, then step the host so that queued answers arrive. Push
 * tests either put in a CodePlugin through GTPushBinding.GetPlugin or use the desktop plugin. Both
 * services keep static state, which the fixture resets around each test, and some tests reset it
 * themselves to stand for a new run.
 */
using System.Text.Json;
using Vale.Engine;
using Vale.Shell.Boot;
using Vale.Shell.Config;
using Vale.Shell.Services;

namespace Vale.Shell.Tests.Services;

public sealed class SdkAndPushTests : IDisposable
{
    readonly ServicesFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The text is split at "|" and the first two pieces are passed on, so "a|b|c" arrives as a and
    /// b, and "logout|" arrives with empty data. Text without a bar throws before the scripts are
    /// called, which leaves their count at 3.
    /// </summary>
    [Fact]
    public void OnMessageHandsKindAndDataToTheScriptsAndDropsFurtherPieces()
    {
        var lua = _f.StartScripts("""
            got = {}
            SdkManager = { OnMessage = function(kind, data) got[#got + 1] = kind .. "/" .. data end }
            """);
        var sdk = SDKClient.GetInstance();
        sdk.OnMessage("login|abc");
        sdk.OnMessage("a|b|c");
        sdk.OnMessage("logout|");
        Assert.Equal("login/abc a/b logout/", lua.DoString("return table.concat(got, ' ')")[0]);
        var e = Assert.Throws<FormatException>(() => sdk.OnMessage("nobar"));
        Assert.Contains("\"nobar\"", e.Message);
        Assert.Equal(3L, lua.DoString("return #got")[0]);
    }

    [Fact]
    public void WithoutAHostActivityCallsDoNothingAndTheBuildIsZero()
    {
        // The factory is replaced before the bridge is first asked for, so that the bridge comes
        // up with no activity behind it.
        SDKClient.CreateActivity = _ => null;
        var sdk = SDKClient.GetInstance();
        Assert.Equal(0, sdk.GetBuildID());
        sdk.Login();
        // The three messages are counted over the whole test: obtaining the bridge, reading the
        // build number and logging in.
        Assert.Equal(3, _f.Count("Android Jave Object = NULL!!"));
    }

    /// <summary>
    /// Repeated calls must return the same bridge and must not add a second root object to the
    /// scene. The object is persistent, so the bridge outlives a scene change.
    /// </summary>
    [Fact]
    public void OneBridgeOnOneSceneObject()
    {
        var a = SDKClient.GetInstance();
        Assert.Same(a, SDKClient.GetInstance());
        Assert.Equal("SDKClient", a.SceneObject.Name);
        Assert.True(a.SceneObject.IsPersistent);
        Assert.Single(Runtime.Current.RootsView, o => o.Name == "SDKClient");
    }

    [Fact]
    public void DesktopGuestLoginAnswersOnALaterFrameWithAStableAccount()
    {
        var lua = _f.StartScripts("""
            got = {}
            SdkManager = { OnMessage = function(kind, data) got[#got + 1] = { kind, data } end }
            """);
        var sdk = SDKClient.GetInstance();
        sdk.Login();
        // The answer must not come from inside Login, so scripts can finish the calling code
        // first. It arrives with the next host step.
        Assert.Equal(0L, lua.DoString("return #got")[0]);
        _f.Host.Step();
        Assert.Equal("login", lua.DoString("return got[1][1]")[0]);
        var json = JsonDocument.Parse((string)lua.DoString("return got[1][2]")[0]!).RootElement;
        string uid = json.GetProperty("uid").GetString()!;
        Assert.StartsWith("guest-", uid);
        Assert.True(json.GetProperty("guest").GetBoolean());
        // the same data directory, a new run: the same account
        InstallIdentity.Reset();
        // Reset forgets the identity held in memory, so an equal id has to come from what was
        // stored in the data directory.
        Assert.Equal(uid, InstallIdentity.AccountId);
        sdk.Logout();
        _f.Host.Step();
        // The leading empty string makes this a text concatenation. Logout answers with its kind
        // and empty data, also one step later.
        Assert.Equal("logout|", "" + lua.DoString("return got[2][1]")[0] + "|" + lua.DoString("return got[2][2]")[0]);
    }

    /// <summary>
    /// Services missing on the desktop still answer the scripts, so a script waiting for a reply is
    /// not left hanging. The kinds are matched exactly, and "setData" keeps its capital letter.
    /// </summary>
    [Theory]
    [InlineData("Verify", "verify")]
    [InlineData("LogSwitch", "logswitch")]
    [InlineData("Purchase", "purchase")]
    [InlineData("SetData", "setData")]
    [InlineData("IsWebView", "iswebview")]
    public void DesktopServicesItLacksAnswerSo(string member, string kind)
    {
        var lua = _f.StartScripts("""SdkManager = { OnMessage = function(kind, data) last = kind .. "|" .. data end }""");
        // The call goes through Lua to cover the script binding too. IsWebView takes a boolean,
        // Purchase and SetData take a string, and the other two take nothing.
        lua.DoString(member == "IsWebView" ? "SDKClient.GetInstance():IsWebView(true)"
            : member is "Purchase" or "SetData" ? $"SDKClient.GetInstance():{member}('p')" : $"SDKClient.GetInstance():{member}()");
        _f.Host.Step();
        Assert.Equal(kind + "|" + DesktopHostActivity.NoServiceAnswer, lua["last"]);
        Assert.Equal(1, _f.Count($"SDKClient: {kind} has no service on desktop", LogLevel.Info));
    }

    [Fact]
    public void DesktopClipboardBuildNumberAndUnknownMethods()
    {
        var sdk = SDKClient.GetInstance();
        sdk.CopyTextToClipboard("邀请码 42");
        Assert.Equal("邀请码 42", Input.GetClipboard());
        Assert.Equal(Application.BuildNumber, sdk.GetBuildID());
        Assert.True(sdk.GetBuildID() >= 1);
        // GetType exists on every .NET object, so a lookup by reflection over inherited methods
        // would find it. The bridge has to report it as unknown.
        sdk.CallActivity("GetType");
        Assert.Equal(1, _f.Count("SDKClient: unknown host method \"GetType\"", LogLevel.Error));
        sdk.ExitApp();
        Assert.True(Runtime.Current.QuitRequested);
    }

    /// <summary>
    /// A positive setting is used as it is, so 7 gives 7. Zero and negative settings are not taken
    /// over and the result is 1. The bridge and BootServices must agree.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(7, 7)]
    [InlineData(-3, 1)]
    public void TheBuildIdSettingReplacesTheStampedNumber(int setting, int expected)
    {
        try
        {
            VantorConst.ApplyDeployment(new DeploymentSettings { DataDirectory = _f.DataPath, BuildID = setting });
            Assert.Equal(expected, SDKClient.GetInstance().GetBuildID());
            Assert.Equal(expected, BootServices.BuildId());
        }
        finally { VantorConst.ApplyDeployment(DeploymentSettings.Current); }
    }

    /// <summary>
    /// A push plugin whose setTag returns the given code and which counts turnOnPush calls. Its
    /// turnOffPush does nothing, so it reports pushing as on after the first turnOnPush and from
    /// then on.
    /// </summary>
    sealed class CodePlugin(int code) : IPushPlugin
    {
        public int TurnOns;
        public void initPush(string gameObject) { }
        public void setPushMode(bool turnOn) { }
        public string getVersion() => "v";
        public string getClientId() => "c";
        public bool isPushTurnOn() => TurnOns > 0;
        public void turnOnPush() => TurnOns++;
        public void turnOffPush() { }
        public int setTag(string tags) => code;
        public bool bindAlias(string alias) => true;
        public bool unBindAlias(string alias) => false;
    }

    /// <summary>
    /// The plugin answers with a number and the binding with a boolean. Positive and negative codes
    /// alike mean failure.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(-1, false)]
    [InlineData(20001, false)]
    public void SetTagIsTrueOnlyForResultCodeZero(int code, bool expected)
    {
        GTPushBinding.GetPlugin = () => new CodePlugin(code);
        Assert.Equal(expected, GTPushBinding.setTag("vip"));
    }

    /// <summary>
    /// Two calls by different names must both reach the plugin's turnOnPush, hence the count of 2.
    /// </summary>
    [Fact]
    public void ResumeSwitchesPushingOnLikeTurnOnPush()
    {
        var plugin = new CodePlugin(0);
        GTPushBinding.GetPlugin = () => plugin;
        GTPushBinding.resume();
        GTPushBinding.turnOnPush();
        Assert.Equal(2, plugin.TurnOns);
        Assert.True(GTPushBinding.isPushTurnOn());
        Assert.Equal(1, _f.Count("GTPushBinding isPushTurnOn = True"));
    }

    /// <summary>
    /// The exception from the factory reaches the caller with its type and message unchanged.
    /// </summary>
    [Fact]
    public void APluginThatCannotBeObtainedFailsTheFirstCaller()
    {
        GTPushBinding.GetPlugin = () => throw new InvalidOperationException("no push bridge");
        Assert.Equal("no push bridge", Assert.Throws<InvalidOperationException>(() => GTPushBinding.getVersion()).Message);
    }

    [Fact]
    public void DesktopPushKeepsItsStateAcrossRuns()
    {
        string id = GTPushBinding.getClientId();
        GTPushBinding.turnOffPush();
        Assert.True(GTPushBinding.setTag("a,b"));
        Assert.True(GTPushBinding.bindAlias("hero"));
        // Binding an alias again still succeeds but stores it once, as the single "hero" below
        // shows. Unbinding differs: the second try for "mage" returns false because the alias is
        // gone.
        Assert.True(GTPushBinding.bindAlias("hero"));
        Assert.True(GTPushBinding.bindAlias("mage"));
        Assert.True(GTPushBinding.unBindAlias("mage"));
        Assert.False(GTPushBinding.unBindAlias("mage"));
        GTPushBinding.initPush("PushReceiver");
        Assert.Equal(1, _f.Count("the desktop receives no push messages"));

        // a new run over the same data
        GTPushBinding.Reset();
        // All three in-memory holders are cleared, so the checks that follow can only be met from
        // stored data.
        InstallIdentity.Reset();
        PersistentSettings.Reload();
        Assert.Equal(id, GTPushBinding.getClientId());
        Assert.False(GTPushBinding.isPushTurnOn());
        Assert.Equal("a,b", DesktopPushPlugin.Tags);
        Assert.Equal(new[] { "hero" }, DesktopPushPlugin.Aliases);
        // The stored off state is not final; resume turns pushing on again in the new run.
        GTPushBinding.resume();
        Assert.True(GTPushBinding.isPushTurnOn());
    }
}
