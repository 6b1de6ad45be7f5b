using System.Diagnostics;

namespace Vale.TestKit;

/// <summary>
/// An Xvfb server of the caller's own. The server picks a free display number itself and reports it once it
/// accepts connections, so runs started together never race for a number or connect too early.
/// </summary>
sealed class VirtualScreen : IDisposable
{
    readonly Process _server;

    /// <summary>The display's name, as DISPLAY takes it (":7").</summary>
    public string Display { get; }

    public VirtualScreen(int width, int height)
    {
        _server = Process.Start(new ProcessStartInfo("Xvfb", ["-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset"])
        { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true })!;
        var error = _server.StandardError.ReadToEndAsync();
        var number = _server.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(30)) || string.IsNullOrWhiteSpace(number.Result))
        {
            Dispose();
            throw new InvalidOperationException($"Xvfb gave no display number: {(error.Wait(1000) ? error.Result : "")}");
        }
        Display = ":" + number.Result.Trim();
    }

    public void Dispose()
    {
        try { _server.Kill(); _server.WaitForExit(5000); } catch (InvalidOperationException) { }
        _server.Dispose();
    }
}
