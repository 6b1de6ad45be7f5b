/*
 * Exercises keyboard, gamepad, fullscreen and screenshot access from Lua, with simulated hardware
 * standing behind the host. A test changes the simulated devices, steps the host so that the
 * change becomes the current frame's input, then runs Lua assertions against it. The tests share
 * one arrangement: a Lua state bound directly to the engine types, without a LuaClient. Globals
 * such as K, I, A and B set by one chunk stay visible to the later chunks of the same test.
 */
using Vale.Engine;
using Vale.Scripting;
using Vale.Shell.Script;

namespace Vale.Shell.Tests.Script;

/// <summary>The keyboard and gamepads as scripts read them, fed by a simulated pad and keys through the input seam.</summary>
public sealed class InputScriptTests : IDisposable
{
    private readonly ScriptHostFixture _f = new();
    private readonly LuaState _s = new();
    private readonly SimulatedInput _input = new();

    public InputScriptTests()
    {
        LuaBinder.Bind(_s);
        _f.Host.Input = _input;
    }

    public void Dispose()
    {
        _s.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// A failing Lua assert surfaces as an exception from DoString and so fails the test. The
    /// leading "=" makes Lua show the chunk name as plain "test" in messages.
    /// </summary>
    private void Run(string lua) => _s.DoString(lua, "=test");

    [Fact]
    public void ScriptsSeeGameKeysDownHeldAndUp()
    {
        Run("K = Engine.KeyCode; I = Engine.Input");
        // One Key call yields both edges: after a single step, GetKeyDown and GetKeyUp are true
        // for W in the same frame.
        _input.Key(KeyCode.W);
        _input.Key(KeyCode.F5);
        _f.Host.Step();
        Run("assert(I.GetKeyDown(K.W) and I.GetKeyUp(K.W) and I.GetKeyDown(K.F5) and not I.GetKeyDown(K.S))");
        Run("assert(K.Alpha0 ~= nil and K.Keypad9 ~= nil and K.KeypadEnter ~= nil and K.F15 ~= nil and K.LeftMeta ~= nil)");
    }

    [Fact]
    public void APadConnectsPressesMovesAndDisconnectsAsScriptsSeeIt()
    {
        Run("B = Engine.GamepadButton; A = Engine.GamepadAxis; I = Engine.Input");
        _f.Host.Step();
        // An empty slot answers with neutral values, an empty name and a zero axis, rather than
        // raising an error.
        Run("assert(not I.IsGamepadConnected(1) and I.GetGamepadName(1) == '' and I.GetGamepadAxis(1, A.LeftX) == 0)");

        _input.ConnectPad(1, "Test Pad");
        _input.SetPadButton(1, GamepadButton.South, true);
        _input.SetPadAxis(1, GamepadAxis.LeftX, -0.5f);
        _f.Host.Step();
        Run("""
            assert(I.GamepadConnectedNow(1) and I.IsGamepadConnected(1) and I.GetGamepadName(1) == 'Test Pad')
            assert(I.GetJoystickNames()[1] == 'Test Pad' and I.GetJoystickNames()[0] == '')
            assert(I.GetGamepadButtonDown(1, B.South) and I.GetGamepadButton(1, B.South))
            assert(not I.GetGamepadButton(0, B.South), 'another slot is not this pad')
            assert(math.abs(I.GetGamepadAxis(1, A.LeftX) + 0.5) < 1e-6)
            """);

        // Stepping with no new input separates edges from levels: the button stays held, while its
        // down edge and the connected flag last just one frame.
        _f.Host.Step();
        Run("assert(I.GetGamepadButton(1, B.South) and not I.GetGamepadButtonDown(1, B.South) and not I.GamepadConnectedNow(1))");

        _input.SetPadButton(1, GamepadButton.South, false);
        _f.Host.Step();
        Run("assert(I.GetGamepadButtonUp(1, B.South) and not I.GetGamepadButton(1, B.South))");

        // Start is still held when the pad goes away, so the later assertion shows that
        // disconnecting clears held buttons without a release.
        _input.SetPadButton(1, GamepadButton.Start, true);
        _f.Host.Step();
        _input.DisconnectPad(1);
        _f.Host.Step();
        Run("assert(I.GamepadDisconnectedNow(1) and not I.IsGamepadConnected(1) and not I.GetGamepadButton(1, B.Start))");
        Assert.Contains(_f.Log, l => l.Message == "input: gamepad 1 connected: Test Pad");
        Assert.Contains(_f.Log, l => l.Message == "input: gamepad 1 disconnected (Test Pad)");
    }

    [Fact]
    public void ScriptsToggleFullscreenAndAskForAScreenshotThatAHeadlessRunCannotTake()
    {
        Run("assert(Engine.Screen.FullScreen == false); Engine.Screen.FullScreen = true");
        _f.Host.Step();
        Run("assert(Engine.Screen.FullScreen == true)");
        // The refusal is visible in two ways: scripts get an empty path, and the log says why.
        Run("assert(Engine.ScreenCapture.CaptureScreenshot() == '')");
        Assert.Contains(_f.Log, l => l.Message.Contains("screenshot: this platform draws no window"));
    }
}
