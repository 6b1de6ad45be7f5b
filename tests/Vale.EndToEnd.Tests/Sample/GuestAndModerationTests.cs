/*
 * Logs in to the sample as a guest and then sends two chat lines, one the moderation service
 * refuses and one it accepts. The test starts the service first, because the game server's
 * settings need its host, and joins a second raw client to see what the server really passes on.
 * The refused line must stay in the sender's input field with a reason shown, and the accepted one
 * must reach the other player.
 */
using Vale.DevServer.Game;
using Vale.DevServer.Services;
using Vale.Engine.UI;
using Vale.Shell.Services;
using static Vale.EndToEnd.Tests.Sample.SampleClient;

namespace Vale.EndToEnd.Tests.Sample;

/// <summary>The sample's guest login through the desktop SDK bridge, and its chat checked by the moderation service.</summary>
public sealed class GuestAndModerationTests
{
    /// <summary>
    /// The service and the game server are both given this value, so the two sides agree on it.
    /// </summary>
    const string Key = "ZGV2LW1vZGVyYXRpb24ta2V5LW5vdC1hLXNlY3JldDEyMzQ=";

    static string[] ChatLines() =>
        Find("lobby/chat/viewport/content")!.Transform.Children
            .Where(c => c.SceneObject.Name == "line" && c.SceneObject.ActiveSelf)
            .Select(c => c.SceneObject.GetComponent<Text>()!.text).ToArray();

    [Fact]
    public async Task AGuestLoginReachesTheLobbyAndARefusedChatLineIsNotSent()
    {
        await using var moderation = await Moderation.StartAsync("12345678", Key, new[] { "坏话" });
        await using var s = await StartAsync(configure: d =>
        {
            d.ModerationHost = moderation.HostSetting; d.ModerationAppId = "12345678"; d.ModerationKey = Key;
        });
        s.Pump(() => Shown("login"), "the login screen");
        Assert.Equal("游客", TextOf("login/guest/Text"));

        s.Click("login/guest");
        s.Pump(() => Shown("lobby"), "the lobby after a guest login");
        string account = InstallIdentity.AccountId;
        Assert.Equal("我：" + account, TextOf("lobby/title/me"));

        await using var bob = await RawGameClient.ConnectAsync(s.Game.Port);
        await bob.LoginAsync("Bob");
        await bob.ExpectAsync(GameMessage.LoginResult);
        // Waiting for Bob's joining line shows that the server has him in the lobby before
        // anything is sent.
        s.Pump(() => ChatLines().Length == 1, "Bob joining");

        s.TypeInto("lobby/chatInput", "别说坏话");
        s.Click("lobby/send");
        Assert.Equal("消息未发送：含有不当内容", TextOf("lobby/status"));
        Assert.Equal("别说坏话", Get<InputField>("lobby/chatInput").Text);

        // The refused text is still in the field, so it is emptied before the next line is typed.
        Get<InputField>("lobby/chatInput").Text = "";
        s.TypeInto("lobby/chatInput", "大家好");
        s.Click("lobby/send");
        Assert.Equal("大家好", await bob.ExpectChatFromAsync(account));
        Assert.Equal("", TextOf("lobby/status"));
        // One check for the refused line and one for the accepted line; the joining line was not
        // checked.
        Assert.Equal(2, moderation.Checked);
        Assert.Empty(s.Errors);
    }
}
