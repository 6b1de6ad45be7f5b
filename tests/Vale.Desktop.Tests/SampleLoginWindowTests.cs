using Vale.Engine;
using Vale.Engine.Desktop;
using Vale.Engine.Hosting;
using Vale.Engine.UI;
using static Vale.Desktop.Tests.SampleClientRig;
using static Vale.Desktop.Tests.Shots;

namespace Vale.Desktop.Tests;

/// <summary>
/// The client in a real window with the sample content: its scripts' login screen, then the lobby after a
/// login, captured from the screen once each is up.
/// </summary>
public sealed class SampleLoginWindowTests : IAsyncLifetime
{
    SampleClientRig _sample = null!;

    public async Task InitializeAsync() => _sample = await SampleClientRig.StartAsync("vale-desktop-sample-");

    public Task DisposeAsync() => _sample.DisposeAsync();

    void StartClient() => _sample.StartClient();

    static int ChatLines() => Find("lobby/chat/viewport/content")!.Transform.Children.Count(c => c.SceneObject.Name == "line");
    const int ChatCount = 25;
    // wider than the list: it wraps onto further lines and pushes the lines above it up
    static readonly string _longLine = string.Concat(Enumerable.Repeat("很长的一句话 long words ", 8)).Trim();

    [WindowFact]
    public void TheLoginScreenAndTheLobbyDrawInTheWindow()
    {
        string loginShot = TempPng("sample-login"), lobbyShot = TempPng("sample-lobby");
        File.Delete(loginShot);
        File.Delete(lobbyShot);
        int step = 0;
        Task? shot = null;
        int exit = _sample.RunInWindow(new HostOptions { Width = 1280, Height = 720, Seconds = 60 }, _ =>
            {
                switch (step)
                {
                    case 0 when Shown("login") && Get<RawImage>("login/bg").Texture != null:
                        shot = DesktopHost.CaptureScreenshot(loginShot);
                        step = 1;
                        break;
                    case 1 when shot!.IsCompleted:
                        LogIn("Ada");
                        step = 2;
                        break;
                    case 2 when Shown("lobby") && Get<Text>("lobby/players/list").text == "Ada（我）":
                        // more chat than the list shows, so it has to scroll to the newest line
                        for (int i = 1; i <= ChatCount; i++)
                        {
                            Get<InputField>("lobby/chatInput").Text = i == ChatCount - 1 ? _longLine : $"消息 {i}";
                            Get<Button>("lobby/send").OnClick.Invoke();
                        }
                        step = 3;
                        break;
                    case 3 when ChatLines() == ChatCount && SlidIn():
                        shot = DesktopHost.CaptureScreenshot(lobbyShot);
                        step = 4;
                        break;
                    case 4 when shot!.IsCompleted:
                        Application.Quit();
                        break;
                }
            }, out var host);

        Assert.Equal(0, exit);
        Assert.True(host!.StopReason == StopReason.Quit, $"stopped by {host.StopReason} at step {step}");

        var login = ScreenImage.Load(loginShot);
        Assert.Equal((1280, 720), (login.Width, login.Height));
        AssertPixel(login, 20, 10, 30, 40, 90, 8);                      // background gradient: dark blue at the top
        AssertPixel(login, 20, 705, 90, 120, 190, 8);                   // lighter at the bottom
        AssertPixel(login, 530, 452, 217, 130, 43);                     // the orange "登录" button
        AssertPixel(login, 404, 352, 244, 241, 234, 12);                // the name field (tinted while the pointer is over it)
        var title = Ink(login, 340, 100, 940, 240, Light);
        Assert.NotNull(title);
        Assert.InRange((title.Value.X0 + title.Value.X1) / 2, 625, 655);  // "Vale", centred
        Assert.NotNull(Ink(login, 520, 445, 760, 515, Light));           // the button's label
        Assert.NotNull(Ink(login, 420, 245, 860, 285, Light));           // the content version

        var lobby = ScreenImage.Load(lobbyShot);
        AssertPixel(lobby, 1272, 300, 28, 34, 48);                      // lobby background
        AssertPixel(lobby, 640, 4, 43, 58, 92);                         // title bar
        AssertPixel(lobby, 25, 570, 38, 46, 64);                        // player list panel
        AssertPixel(lobby, 1170, 632, 217, 130, 43);                    // the send button
        Assert.NotNull(Ink(lobby, 36, 135, 320, 175, Light));            // "Ada（我）" in the list
        // The chat list scrolled to its newest line at the bottom; older ones are cut off at the viewport's top edge.
        var newest = Ink(lobby, 370, 530, 1250, 568, Light);
        Assert.NotNull(newest);
        Assert.True(newest.Value.Y1 > 555, $"newest line ends at y {newest.Value.Y1}, not at the bottom of the list");
        Assert.Null(Ink(lobby, 360, 96, 1260, 108, Light));
        Assert.NotNull(Ink(lobby, 370, 108, 1250, 140, Light));
        Assert.NotNull(Ink(lobby, 1000, 480, 1250, 505, Light));          // the long line wrapped to the full width
    }

    // The colour of emoji cell i of the sample sheet (content/generate.py): hues round the circle.
    static (int R, int G, int B) EmojiColour(int i)
    {
        double h = i / 16.0;
        int C(double phase) => (int)(127 + 127 * Math.Cos(2 * Math.PI * (h - phase)));
        return (C(0), C(1 / 3.0), C(2 / 3.0));
    }

    static Func<Rgba, bool> Near((int R, int G, int B) c, int tolerance = 6) =>
        p => Math.Abs(p.R - c.R) <= tolerance && Math.Abs(p.G - c.G) <= tolerance && Math.Abs(p.B - c.B) <= tolerance;

    [WindowFact]
    public void TheLobbySlidesInAndChatShowsEmojiPicturesAndThePicker()
    {
        string startShot = TempPng("sample-lobby-slide"), emojiShot = TempPng("sample-lobby-emoji");
        File.Delete(startShot);
        File.Delete(emojiShot);
        int step = 0;
        Task? shot = null;
        string? line = null;
        int exit = _sample.RunInWindow(new HostOptions { Width = 1280, Height = 720, Seconds = 60 }, _ =>
            {
                switch (step)
                {
                    case 0 when Shown("login") && Get<RawImage>("login/bg").Texture != null:
                        LogIn("Ada");
                        step = 1;
                        break;
                    case 1 when Shown("lobby"):
                        // the first frames of the slide
                        shot = DesktopHost.CaptureScreenshot(startShot);
                        step = 2;
                        break;
                    case 2 when shot!.IsCompleted && SlidIn() && Get<Text>("lobby/players/list").text == "Ada（我）":
                        // a line typed with the picker: its button, then the picture #1, then some text and #5 typed
                        Get<Button>("lobby/chatInput/emoji").OnClick.Invoke();
                        Get<Button>("lobby/chatInput/emojiPanel/emoji1").OnClick.Invoke();
                        Get<InputField>("lobby/chatInput").Text += " 你好#5";
                        Get<Button>("lobby/send").OnClick.Invoke();
                        // and the picker open again for the picture
                        Get<Button>("lobby/chatInput/emoji").OnClick.Invoke();
                        step = 3;
                        break;
                    case 3 when ChatLines() == 1:
                        line = Get<Text>("lobby/chat/viewport/content/line").text;
                        shot = DesktopHost.CaptureScreenshot(emojiShot);
                        step = 4;
                        break;
                    case 4 when shot!.IsCompleted:
                        Application.Quit();
                        break;
                }
            }, out var host);

        Assert.Equal(0, exit);
        Assert.True(host!.StopReason == StopReason.Quit, $"stopped by {host.StopReason} at step {step}");
        Assert.Equal("Ada: #1 你好#5", line);

        // sliding: the chat panel is still far to the right, the player list still off to the left
        var start = ScreenImage.Load(startShot);
        AssertPixel(start, 700, 300, 28, 34, 48);                        // lobby background where the chat will be
        AssertPixel(start, 160, 300, 28, 34, 48);                        // and where the player list will be
        AssertPixel(start, 640, 4, 43, 58, 92);                          // the title bar does not move

        var img = ScreenImage.Load(emojiShot);
        AssertPixel(img, 700, 300, 38, 46, 64);                          // the chat panel in its place
        AssertPixel(img, 25, 570, 38, 46, 64);                           // the player list in its place
        // the chat line: its two pictures in their own colours, between the glyphs, in string order
        var one = Ink(img, 370, 100, 1250, 150, Near(EmojiColour(1)));
        var five = Ink(img, 370, 100, 1250, 150, Near(EmojiColour(5)));
        Assert.NotNull(one);
        Assert.NotNull(five);
        Assert.True(one.Value.X1 < five.Value.X0, $"#1 at {one}, #5 at {five}");
        var text = Ink(img, 370, 100, 1250, 150, Light);
        Assert.NotNull(text);
        Assert.True(text.Value.X0 < one.Value.X0 && text.Value.X1 > one.Value.X1, "the picture sits inside the line's text");
        Assert.True(one.Value.X1 - one.Value.X0 is > 8 and < 40, $"#1 is {one.Value.X1 - one.Value.X0} px wide");
        // the picker above the field: sixteen cells, each its emoji
        for (int i = 0; i < 16; i++)
        {
            int x = 828 + 8 + (i % 4) * 56 + 24, y = 360 + 8 + (i / 4) * 56 + 24;
            var c = EmojiColour(i);
            AssertPixel(img, x, y, c.R, c.G, c.B, 6);
        }
        // the field's button shows picture #1
        AssertPixel(img, 1026, 632, EmojiColour(1).R, EmojiColour(1).G, EmojiColour(1).B, 6);
    }

    [WindowFact(needsXdotool: true)]
    public void AUserLogsInAndChatsWithTheRealMouseAndKeyboard()
    {
        string title = "Vale sample " + Guid.NewGuid().ToString("N")[..8];
        string window = $"search --sync --name \"{title}\"";
        string path = TempPng("sample-lobby-typed");
        File.Delete(path);
        Func<bool> any = () => true;
        Xdo.BindKeys("你好");
        RunSteps(title, path, 60, slowFrames: false, [
            ($"{window} windowraise %1 windowfocus --sync %1 mousemove --window %1 640 380", any, "the pointer on the name field"),
            ("mousedown 1", any, "the press"),
            ("mouseup 1", () => Get<InputField>("login/name").IsFocused, "the name field focused"),
            ("type --delay 40 \"Ada\"", () => Get<InputField>("login/name").Text == "Ada", "the name typed"),
            ($"{window} mousemove --window %1 640 480", any, "the pointer on the button"),
            ("mousedown 1", any, "the press"),
            ("mouseup 1", () => Shown("lobby") && Get<Text>("lobby/players/list").text == "Ada（我）", "the lobby"),
            ($"{window} mousemove --window %1 710 632", any, "the pointer on the chat field"),
            ("mousedown 1", any, "the press"),
            ("mouseup 1", () => Get<InputField>("lobby/chatInput").IsFocused, "the chat field focused"),
            ("type --delay 40 \"你好\"", () => Get<InputField>("lobby/chatInput").Text == "你好", "the chat line typed"),
            ("key Return", () => ChatLines() == 1 && Get<Text>("lobby/chat/viewport/content/line").text == "Ada: 你好", "the line back from the server"),
        ]);
        var img = ScreenImage.Load(path);
        Assert.NotNull(Ink(img, 370, 108, 700, 150, Light));            // "Ada: 你好" at the top of the chat list
        Assert.Null(Ink(img, 380, 606, 1050, 658, Dark));                // the field emptied after sending (the caret may blink at its start)
    }

    // Clicks and keys as quick as xdotool sends them, with no hold: press and release fall between two frames,
    // and in the slow run (every frame 150 ms long) a whole name's keys fall within one frame.
    [WindowTheory(needsXdotool: true)]
    [InlineData(false)]
    [InlineData(true)]
    public void QuickClicksAndKeyTapsLogInAndChat(bool slowFrames)
    {
        string title = "Vale quick " + Guid.NewGuid().ToString("N")[..8];
        string window = $"search --sync --name \"{title}\"";
        string path = TempPng(slowFrames ? "sample-quick-slow" : "sample-quick");
        File.Delete(path);
        Func<bool> any = () => true;
        RunSteps(title, path, slowFrames ? 120 : 60, slowFrames, [
            ($"{window} windowraise %1 windowfocus --sync %1 mousemove --window %1 640 380", any, "the pointer on the name field"),
            ("click 1", () => Get<InputField>("login/name").IsFocused, "the name field focused"),
            ("key --delay 0 shift+a d a", () => Get<InputField>("login/name").Text == "Ada", "the name typed"),
            ($"{window} mousemove --window %1 640 480", any, "the pointer on the button"),
            ("click 1", () => Shown("lobby") && Get<Text>("lobby/players/list").text == "Ada（我）", "the lobby"),
            ($"{window} mousemove --window %1 710 632", any, "the pointer on the chat field"),
            ("click 1", () => Get<InputField>("lobby/chatInput").IsFocused, "the chat field focused"),
            ("key --delay 0 h i x BackSpace", () => Get<InputField>("lobby/chatInput").Text == "hi", "the chat line typed"),
            ("key Return", () => ChatLines() == 1 && Get<Text>("lobby/chat/viewport/content/line").text == "Ada: hi", "the line back from the server"),
        ]);
        Assert.NotNull(Ink(ScreenImage.Load(path), 370, 108, 700, 150, Light)); // "Ada: hi" at the top of the chat list
    }

    /// <summary>
    /// Runs the client in a window and sends each xdotool step once the previous one has finished and the screen
    /// shows its effect; saves a screenshot at the end.
    /// </summary>
    void RunSteps(string title, string screenshot, int seconds, bool slowFrames, (string Args, Func<bool> Done, string What)[] stepList)
    {
        var steps = new Queue<(string Args, Func<bool> Done, string What)>(stepList);
        System.Diagnostics.Process? running = null;
        string waitingFor = "the login screen";
        Task? shot = null;
        int exit = DesktopHost.Run(new HostOptions { Width = 1280, Height = 720, Title = title, Seconds = seconds }, () =>
        {
            StartClient();
            var driver = new SceneObject("driver");
            SceneObject.MarkPersistent(driver);
            Func<bool> done = () => Shown("login");
            int settle = 0;
            bool slowed = false;
            FrameScript.OnFrame = _ =>
            {
                if (slowFrames && !slowed && Shown("login"))
                {
                    // A script step that holds every frame for 150 ms, as a long script step or a load does.
                    Vale.Shell.Script.LuaClient.GetMainState()!.DoString(
                        "UpdateBeat:Add(function() local t = os.clock() + 0.15 while os.clock() < t do end end)", "slow");
                    slowed = true;
                }
                if (running is { HasExited: false }) return;
                // a few frames for the window to read the events, then the step's effect must show
                if (running != null) { running.Dispose(); running = null; settle = 3; }
                if (settle > 0) { settle--; return; }
                if (!done()) return;
                if (shot != null) { if (shot.IsCompleted) Application.Quit(); return; }
                if (steps.Count == 0) { shot = DesktopHost.CaptureScreenshot(screenshot); return; }
                var (args, next, what) = steps.Dequeue();
                (done, waitingFor) = (next, what);
                running = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("xdotool") { Arguments = args, UseShellExecute = false });
            };
            driver.AddComponent<FrameScript>();
        }, out var host);
        if (running is { HasExited: false }) running.Kill();
        Xdo.ParkPointer();

        Assert.Equal(0, exit);
        Assert.True(host!.StopReason == StopReason.Quit, $"stopped by {host.StopReason} waiting for {waitingFor}");
    }
}
