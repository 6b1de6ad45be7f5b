using System.Globalization;
using System.Text;
using Vale.Engine;

namespace Vale.Shell.Boot;

/// <summary>
/// The remote setting file: key=value lines ended by LF, CR LF or CR. "Port", "Version" and "BuildID"
/// are decimal integers (a later line wins); every other key is a server list entry, kept in file order.
/// </summary>
public sealed class RemoteSetting
{
    /// <summary>Largest setting body accepted, in bytes; real settings are a few hundred.</summary>
    public const int MaxBytes = 64 * 1024;

    /// <summary>Longest piece of a skipped line that reaches the log.</summary>
    public const int LoggedLineLength = 120;

    public int? Port { get; private set; }
    /// <summary>The content version; -1 when the file names none.</summary>
    public int Version { get; private set; } = -1;
    /// <summary>The lowest application build allowed; -1 when the file names none.</summary>
    public int BuildId { get; private set; } = -1;
    /// <summary>The server list: name, line feed, value, "|" per entry.</summary>
    public string Servers { get; private set; } = "";
    /// <summary>False when "Port", "Version" or "BuildID" is not a decimal integer.</summary>
    public bool Valid { get; private set; } = true;

    /// <summary>
    /// Hands the values to the boot: the port and the server list to the build constants' run-time
    /// settings, the versions to <paramref name="version"/> and <paramref name="buildId"/> (each only
    /// when the file names it). Returns <see cref="Valid"/>.
    /// </summary>
    public bool Apply(ref int version, ref int buildId)
    {
        if (Port is { } port) VantorConst.SocketPort = port;
        if (Version != -1) version = Version;
        if (BuildId != -1) buildId = BuildId;
        VantorConst.setting += Servers;
        return Valid;
    }

    /// <summary>Parses the whole text in one pass.</summary>
    public static RemoteSetting Parse(string text)
    {
        var s = new RemoteSetting();
        var servers = new StringBuilder();
        // A byte-order mark written by an editor is not part of the first key.
        int start = text.StartsWith('\uFEFF') ? 1 : 0;
        while (start <= text.Length)
        {
            int end = text.AsSpan(start).IndexOfAny('\n', '\r');
            end = end < 0 ? text.Length : start + end;
            if (end > start) s.Line(text.AsSpan(start, end - start), servers);
            start = end + 1;
        }
        s.Servers = servers.ToString();
        return s;
    }

    void Line(ReadOnlySpan<char> raw, StringBuilder servers)
    {
        int eq = raw.IndexOf('=');
        if (eq < 0)
        {
            if (!raw.Trim().IsEmpty) Log.Warning($"setting line without \"=\" skipped: {Cut(raw)}");
            return;
        }
        var rest = raw[(eq + 1)..];
        int eq2 = rest.IndexOf('=');
        var key = raw[..eq].Trim();
        var val = (eq2 < 0 ? rest : rest[..eq2]).Trim();
        if (key.IsEmpty) return;
        if (key is "Port" or "Version" or "BuildID")
        {
            if (!int.TryParse(val, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
            {
                Log.Error($"setting \"{key}\" is not a decimal integer: {Cut(val)}");
                Valid = false;
                return;
            }
            if (key is "Port") Port = n;
            else if (key is "Version") Version = n;
            else BuildId = n;
            return;
        }
        servers.Append(key).Append('\n').Append(val).Append('|');
    }

    static string Cut(ReadOnlySpan<char> s) =>
        s.Length <= LoggedLineLength ? s.ToString() : string.Concat(s[..LoggedLineLength], $"… ({s.Length} characters)");
}
