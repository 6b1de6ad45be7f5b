/*
 * Plays through the sample's login screen and lobby with clicks, typing and keys, and compares
 * what the screens show with what the game server and a second raw client see. Each test starts
 * its own client through AtLoginScreen, and those that need the lobby go on through LogIn. Network
 * replies and animations take frames to arrive, so the tests pump the client until a condition
 * holds before they assert on its result. Language, restart and connection loss are covered along
 * with plain chatting.
 */
using Vale.DevServer.Game;
using Vale.Engine.UI;
using static Vale.EndToEnd.Tests.Sample.SampleClient;

namespace Vale.EndToEnd.Tests.Sample;

/// <summary>The sample scripts' login screen and lobby, driven as a user drives them, against the sample game server.</summary>
public sealed class LoginLobbyTests
{
    const string Login = "login", Lobby = "lobby";

    /// <summary>
    /// Leaving gamePort null keeps StartAsync's default; a test that wants the connection to fail
    /// passes a closed port. The caller owns the returned client and must dispose it.
    /// </summary>
    static async Task<SampleClient> AtLoginScreen(int? gamePort = null)
    {
        var s = await StartAsync(gamePort);
        s.Pump(() => Shown(Login), "the login screen");
        return s;
    }

    /// <summary>
    /// Only types and clicks. The outcome comes later, so callers pump for the lobby or for a
    /// status text.
    /// </summary>
    static void LogIn(SampleClient s, string name)
    {
        s.TypeInto("login/name", name);
        s.Click("login/login");
    }

    /// <summary>
    /// Returns the texts in child order, which the tests compare as the order of the chat. Children
    /// that are inactive or not named "line" are left out.
    /// </summary>
    static string[] ChatLines() =>
        Find("lobby/chat/viewport/content")!.Transform.Children
            .Where(c => c.SceneObject.Name == "line" && c.SceneObject.ActiveSelf)
            .Select(c => c.SceneObject.GetComponent<Text>()!.text).ToArray();

    [Fact]
    public async Task TheLobbySlidesInAndThePickerAddsEmojiThatTheChatShowsAsPictures()
    {
        await using var s = await AtLoginScreen();
        LogIn(s, "Ada");
        s.Pump(() => Shown(Lobby), "the lobby");
        var chat = Find("lobby/chat")!.GetComponent<Vale.Shell.UI.UIAnimation>()!;
        // the chat panel starts off to the right and comes to rest where the layout put it
        Assert.True(chat.Transform.LocalPosition.X > chat.EndPos.X + 500, $"chat at {chat.Transform.LocalPosition}, ends at {chat.EndPos}");
        // The wait is for a time strictly past AllTime, so the panel has had its final update
        // before its position is compared exactly.
        s.Pump(() => chat.currTime > chat.AllTime, "the slide to end");
        Assert.Equal(chat.EndPos, chat.Transform.LocalPosition);

        // with the pointer: open the picker, press the picture #3 (it closes), type, and send
        s.Click("lobby/chatInput/emoji");
        Assert.True(Shown("lobby/chatInput/emojiPanel"));
        Assert.Equal(16, Find("lobby/chatInput/emojiPanel")!.Transform.Children.Count(c => c.SceneObject.Name.StartsWith("emoji")));
        s.Click("lobby/chatInput/emojiPanel/emoji3");
        Assert.False(Shown("lobby/chatInput/emojiPanel"));
        Assert.Equal("#3", Get<InputField>("lobby/chatInput").Text);
        s.Click("lobby/send");
        s.Pump(() => ChatLines().Length == 1, "the line back from the server");
        Assert.Equal(["Ada: #3"], ChatLines());
        // the line's mesh holds the picture: one quad with the cell of #3 (column 3, top row) as its second coordinates
        var line = Find("lobby/chat/viewport/content/line")!.GetComponent<Vale.Shell.UI.EmojiText>()!;
        // Vertices of plain letters carry zero as their second coordinates, so the filter leaves
        // those of the picture. No corner of this picture's cell lies at zero, so none of its four
        // is lost.
        var pictures = line.GetMeshVertices().Where(v => v.Uv1 != System.Numerics.Vector2.Zero).ToArray();
        Assert.Equal(4, pictures.Length);
        // Sixteen pictures in a 4 by 4 sheet make each cell 0.25 wide, so column 3 runs from 3 ×
        // 0.25 = 0.75 to 1. The top row covers the same range in Y.
        Assert.All(pictures, v => Assert.InRange(v.Uv1.X, 0.75f, 1f));
        Assert.All(pictures, v => Assert.InRange(v.Uv1.Y, 0.75f, 1f));
        Assert.Empty(s.Errors);
        lock (s.LogLines) Assert.DoesNotContain(s.LogLines, l => l.StartsWith("Warning: ") && (l.Contains("emoji") || l.Contains("template lobby")));
    }

    [Fact]
    public async Task AFrameLongerThanTheWholeSlideStillBringsThePanelsToRest()
    {
        // A slow frame (a load, a busy device) can take the slide's whole time in one step.
        await using var s = await AtLoginScreen();
        LogIn(s, "Ada");
        s.Pump(() => Shown(Lobby), "the lobby");
        var slides = new[] { "lobby/players", "lobby/chat" }.Select(p => Find(p)!.GetComponent<Vale.Shell.UI.UIAnimation>()!).ToArray();
        // One frame of a full second takes the clock past the end of both slides at once. The
        // positions are checked only after one more ordinary step.
        s.Client.Host.Step(1f);
        Assert.All(slides, a => Assert.True(a.currTime > a.AllTime));
        s.Step();
        Assert.All(slides, a => Assert.Equal(a.EndPos, a.Transform.LocalPosition));
    }

    [Fact]
    public async Task AUserLogsInSeesTheLobbyAndChatsWithASecondPlayerBothWays()
    {
        await using var s = await AtLoginScreen();
        Assert.Equal("Vale", TextOf("login/title"));
        Assert.Equal("版本 1000", TextOf("login/version"));
        Assert.Equal("登录", TextOf("login/login/Text"));
        Assert.Equal("loginbg", Get<RawImage>("login/bg").Texture?.Name);

        LogIn(s, "Ada");
        s.Pump(() => Shown(Lobby), "the lobby");
        Assert.False(Shown(Login));
        Assert.Equal("我：Ada", TextOf("lobby/title/me"));
        Assert.Equal("Ada（我）", TextOf("lobby/players/list"));

        await using var bob = await RawGameClient.ConnectAsync(s.Game.Port);
        await bob.LoginAsync("Bob");
        await bob.ExpectAsync(GameMessage.LoginResult);
        s.Pump(() => TextOf("lobby/players/list") == "Ada（我）\nBob", "Bob in the player list");
        // Ada's list holds only Bob's arrival, so a player gets no joining line for herself.
        Assert.Equal(["Bob 进入了大厅"], ChatLines());

        await bob.ChatAsync("你好，Ada");
        s.Pump(() => ChatLines().Contains("Bob: 你好，Ada"), "Bob's line in the chat list");

        s.TypeInto("lobby/chatInput", "hello Bob");
        s.Click("lobby/send");
        Assert.Equal("hello Bob", await bob.ExpectChatFromAsync("Ada"));
        // Bob receiving the line does not mean that Ada's screen has it yet. Her own line is shown
        // when the server sends it back, so this needs a wait of its own.
        s.Pump(() => ChatLines().Length == 3, "Ada's own line coming back");
        Assert.Equal(["Bob 进入了大厅", "Bob: 你好，Ada", "Ada: hello Bob"], ChatLines());
        Assert.Equal("", Get<InputField>("lobby/chatInput").Text);

        // Return sends as well, and the field keeps the focus for the next line.
        s.TypeInto("lobby/chatInput", "again");
        // The key press takes effect in the step that follows.
        s.Input.Key(Vale.Engine.KeyCode.Return);
        s.Step();
        Assert.Equal("again", await bob.ExpectChatFromAsync("Ada"));
        Assert.True(Get<InputField>("lobby/chatInput").IsFocused);
        s.Pump(() => ChatLines().Length == 4, "the second line coming back");

        // Bob leaves here, ahead of the end of the method, where await using disposes him a second
        // time; RawGameClient has to bear that.
        await bob.DisposeAsync();
        s.Pump(() => TextOf("lobby/players/list") == "Ada（我）", "Bob leaving the list");
        Assert.Equal("Bob 离开了大厅", ChatLines()[^1]);

        s.Click("lobby/title/logout");
        s.Pump(() => Shown(Login), "the login screen after leaving");
        s.Pump(() => s.Game.SessionCount == 0, "the session to end at the server");
        // Ten more frames after the session has ended give a late disconnect notice time to appear
        // before the status is checked.
        s.Step(10);
        Assert.Equal("", TextOf("login/status"));    // leaving is not reported as a lost connection
        Assert.Empty(s.Errors);
    }

    [Fact]
    public async Task WithoutAGameServerTheLoginScreenSaysSoAndTheButtonWorksAgain()
    {
        await using var s = await AtLoginScreen(gamePort: ClosedPort());
        // The name is still empty and no server is there to answer, so this prompt comes from the
        // client's side.
        s.Click("login/login");
        Assert.Equal("请输入名字", TextOf("login/status"));

        // The refusal from a closed port can come back within the click's own frame, so the disabled button is
        // seen from a listener that runs right after the script's.
        var button = Get<Button>("login/login");
        bool disabledByClick = false;
        // The |= keeps a true value once seen, whatever later clicks find. The listener must be
        // added before LogIn clicks the button.
        button.OnClick.AddListener(() => disabledByClick |= !button.Interactable);
        LogIn(s, "Ada");
        Assert.True(disabledByClick, "the click disables the button while it connects");
        s.Pump(() => TextOf("login/status") == "无法连接服务器，请稍后再试", "the connect failure");
        Assert.True(Get<Button>("login/login").Interactable);
        Assert.False(Shown(Lobby));
    }

    [Fact]
    public async Task ANameInUseIsRefusedWithTheServersReasonAndADroppedConnectionReturnsToTheLoginScreen()
    {
        await using var s = await AtLoginScreen();
        await using var other = await RawGameClient.ConnectAsync(s.Game.Port);
        await other.LoginAsync("Ada");
        await other.ExpectAsync(GameMessage.LoginResult);

        // The lower-case name is refused while "Ada" is in use, so the server compares names
        // without regard to case. The status joins the client's own prefix to the server's reason.
        LogIn(s, "ada");
        s.Pump(() => TextOf("login/status") == "登录失败：name in use", "the refusal");
        Assert.False(Shown(Lobby));

        // The refused connection was closed by the client; its end is not reported as a failure.
        s.Step(30);
        Assert.Equal("登录失败：name in use", TextOf("login/status"));

        // The refused name is still in the field and has to go before another is typed.
        Get<InputField>("login/name").Text = "";
        s.TypeInto("login/name", "Grace");
        s.Input.Key(Vale.Engine.KeyCode.Return);    // Return logs in as the button does
        s.Pump(() => Shown(Lobby), "the lobby");
        s.Pump(() => TextOf("lobby/players/list") == "Ada\nGrace（我）", "both players");

        // A connection the server drops is reported to the user, unlike one the client closes
        // itself after a refusal or a logout.
        s.Game.DropAll(reset: false);
        s.Pump(() => Shown(Login), "the way back to the login screen");
        Assert.False(Shown(Lobby));
        Assert.Equal("与服务器的连接已断开", TextOf("login/status"));
    }

    [Fact]
    public async Task TheLanguageSwitchTurnsTheScreensToEnglishAndBackAndIsRemembered()
    {
        await using var s = await AtLoginScreen();
        Assert.Equal(("登录", "游客", "请输入名字", "English"), (TextOf("login/login/Text"), TextOf("login/guest/Text"), TextOf("login/name/Placeholder"), TextOf("login/language/Text")));
        s.TypeInto("login/name", "Ada");
        s.Click("login/language");
        // Shown alone would be true at once, since the Chinese login screen is already up; the
        // button's text tells the new screen from the old.
        s.Pump(() => Shown(Login) && TextOf("login/login/Text") == "Log in", "the English login screen");
        Assert.Equal(("Guest", "Your name", "中文", "Version 1000"), (TextOf("login/guest/Text"), TextOf("login/name/Placeholder"), TextOf("login/language/Text"), TextOf("login/version")));
        Assert.Equal("Ada", Get<InputField>("login/name").Text);   // what was typed stays
        Assert.Equal("en", Vale.Engine.PersistentSettings.GetString("vale_Language"));
        // A destroyed object can still be among the children, so the filter counts live login
        // screens only. One proves that the switch replaced the screen and did not stack a second
        // on it.
        Assert.Single(Vale.Engine.SceneObject.Find("Canvas")!.Transform.Children, c => c.SceneObject.Name == Login && !c.SceneObject.IsDestroyed);

        s.Click("login/login");
        s.Pump(() => Shown(Lobby), "the lobby");
        Assert.Equal(("Me: Ada", "Ada (me)", "Send", "Lobby"), (TextOf("lobby/title/me"), TextOf("lobby/players/list"), TextOf("lobby/send/Text"), TextOf("lobby/title/Text")));

        // the next start of the scripts reads the stored choice
        Halvix.Util.UnInitApp();
        // The lobby was showing when the restart began, so a visible login screen can only be the
        // new scripts' own. Its English text shows that the choice was read back from the
        // settings.
        s.Pump(() => Shown(Login) && TextOf("login/login/Text") == "Log in", "the login screen of the restarted scripts, in English");
        s.Click("login/language");
        s.Pump(() => TextOf("login/login/Text") == "登录", "the Chinese login screen");
        Assert.Equal("zh", Vale.Engine.PersistentSettings.GetString("vale_Language"));
        Assert.Empty(s.Errors);
    }

    [Fact]
    public async Task ARestartFromTheLobbyEndsTheSessionAndTheNewScriptsShowOneLoginScreen()
    {
        await using var s = await AtLoginScreen();
        LogIn(s, "Ada");
        s.Pump(() => Shown(Lobby), "the lobby");
        var before = Vale.Shell.Script.LuaClient.Instance;

        Halvix.Util.UnInitApp();
        // The instance must be there and differ from the one before, or the wait could end while
        // the old scripts are still in place.
        s.Pump(() => Vale.Shell.Script.LuaClient.Instance is { } now && now != before && Shown(Login), "the login screen of the new scripts");
        s.Step(2);
        // Inactive and destroyed children are counted here too, so a lobby left over from the old
        // scripts would fail the check even when hidden.
        var screens = Vale.Engine.SceneObject.Find("Canvas")!.Transform.Children.Select(c => c.SceneObject.Name).Where(n => n is Login or Lobby).ToArray();
        Assert.Equal([Login], screens);
        // A restart, like a logout, is not reported as a lost connection.
        Assert.Equal("", TextOf("login/status"));
        s.Pump(() => s.Game.SessionCount == 0, "the old session to end at the server");
    }
}
