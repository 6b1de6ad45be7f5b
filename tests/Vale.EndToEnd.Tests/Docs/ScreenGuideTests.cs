/*
 * Runs the Lua code printed in docs/building-a-screen.md as a real client script, so the guide
 * cannot drift from what the client accepts. The test joins the page's Lua blocks in page order,
 * appends Checks and writes the result as Main.lua in a temporary folder. It then starts the
 * headless client on that folder for 240 frames and reads the verdict from the exit code and
 * standard error.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Vale.EndToEnd.Tests.Boot;

namespace Vale.EndToEnd.Tests.Docs;

/// <summary>The guide to building a screen from code: its Lua blocks, in order, run as the client's scripts.</summary>
public sealed class ScreenGuideTests : IDisposable
{
    /// <summary>
    /// A new GUID for each instance keeps one run's scripts and data apart from another's.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "vale-guide-" + Guid.NewGuid().ToString("N"));

    public ScreenGuideTests() => Directory.CreateDirectory(_root + "/lua");
    /// <summary>
    /// A file that is still held open must not turn a passed test into a failed one, so an
    /// IOException is dropped and the folder stays behind.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_root, true); } catch (IOException) { } }

    // What the player would do and see, checked once the slide-in has had its time.
    const string Checks = """

        local guideOpen = OpenLoginIn
        function OpenLoginIn()
            guideOpen()
            StartCoroutine(function()
                Guide.field.Text = "Ada"
                Guide.button.OnClick:Invoke()
                assert(Guide.clicks == 1 and Guide.titleText.text == "Hello, Ada", "the click reached its listener")
                WaitForSeconds(0.6)
                local p = Guide.panel.Transform.LocalPosition
                assert(math.abs(p.Y) < 0.01, "the panel slid in, at " .. tostring(p.Y))
                local content, view = Guide.scroll.Content, Guide.scroll.Viewport
                assert(content.Rect.Height > view.Rect.Height * 2, "30 rows are taller than the view: " .. content.Rect.Height)
                Guide.scroll.VerticalNormalizedPosition = 0
                WaitForEndOfFrame()
                assert(content.AnchoredPosition.Y > 100, "scrolled to the end: " .. content.AnchoredPosition.Y)
                Debugger.Log("guide check: ok")
            end)
        end
        """;

    [Fact]
    public async Task TheGuidesBlocksBuildAWorkingScreen()
    {
        var page = File.ReadAllText(Path.Combine(PublishedClient.RepoRoot, "docs", "building-a-screen.md"));
        // Singleline lets the dot cross line ends, and the lazy group stops at the first closing
        // fence. The opening fence must be followed directly by a line feed; with CRLF endings
        // nothing would match and the count below would fail.
        var blocks = Regex.Matches(page, "```lua\n(.*?)```", RegexOptions.Singleline).Select(m => m.Groups[1].Value).ToList();
        Assert.True(blocks.Count >= 5, "the guide has its five steps");
        // Checks has to come last, because it wraps the OpenLoginIn that the guide's blocks have
        // defined by then.
        File.WriteAllText(_root + "/lua/Main.lua", string.Join("\n", blocks) + Checks);

        var psi = new ProcessStartInfo("dotnet", [BuiltClient.Dll, "--headless", "--offline", "--scripts", _root + "/lua", "--data", _root + "/d", "--frames", "240"])
        { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the client runs; a full one would block it until the wait
        // below gives up.
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "client did not stop by itself");
        var log = await err;
        // The exit code alone would not show that the coroutine reached its last line, so the
        // logged line is required too.
        Assert.True(p.ExitCode == 0 && log.Contains("guide check: ok"), $"exit {p.ExitCode}:\n{log}");
    }
}
