/*
 * Reads the command line of the content server, starts the server and waits for a stop signal.
 * RunAsync turns the switches into local settings and one ContentFaults object, which it hands to
 * ContentServer.StartAsync together with the port, log and certificate. Bad arguments end with
 * exit code 2 and the usage text before a server exists. Only the parsing lies inside the try
 * block, so exceptions from loading the certificate or starting the server go to the caller.
 */
using System.Globalization;

namespace Vale.DevServer.Content;

/// <summary><c>content --root DIR [--port N] [fault switches]</c>: serves a release folder until Ctrl+C.</summary>
public static class ContentCommand
{
    public const string Usage =
        "content --root DIR [--port N] [--quiet] [--cert FILE.pfx [--cert-password TEXT]] [--drop-after BYTES] [--stall-after BYTES] [--ignore-range]\n" +
        "        [--status CODE] [--status-on-head] [--fault-path SUFFIX] [--fault-count N] [--rate BYTES_PER_SECOND]\n" +
        "        [--head-delay MS] [--bom] [--pad-to BYTES] [--widen-range BYTES] [--grow-by BYTES] [--redirect-loop]";

    /// <summary>The value of <c>--head-delay</c>: milliseconds, or -1 for a HEAD that is never answered.</summary>
    /// <exception cref="ArgumentException">Neither.</exception>
    public static long HeadDelay(string text)
    {
        // The leading sign is allowed so that "-1" can be given; "-2" parses too but is refused by
        // the range test, and "1.5" or an empty text does not parse.
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long ms) || ms < -1)
            throw new ArgumentException($"--head-delay takes milliseconds, or -1 for never, not \"{text}\"");
        return ms;
    }

    public static async Task<int> RunAsync(string[] args)
    {
        string? root = null;
        int port = 8080;
        bool quiet = false;
        string? certPath = null, certPassword = null;
        var faults = new ContentFaults();
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                // Moves the loop's own index onto the value, so the loop's i++ then lands on the
                // next switch: for "--port 80" at index 0, i becomes 1 and then 2. When the value
                // is missing, i has not moved yet and the message names the switch itself.
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
                // Takes plain digits only; a sign or a space raises FormatException, which the
                // catch below turns into exit code 2.
                long Number() => long.Parse(Next(), NumberStyles.None, CultureInfo.InvariantCulture);
                switch (args[i])
                {
                    case "--root": root = Next(); break;
                    case "--port": port = (int)Number(); break;
                    case "--quiet": quiet = true; break;
                    case "--cert": certPath = Next(); break;
                    case "--cert-password": certPassword = Next(); break;
                    case "--drop-after": faults.DropAfterBytes = Number(); break;
                    case "--stall-after": faults.StallAfterBytes = Number(); break;
                    case "--ignore-range": faults.IgnoreRange = true; break;
                    case "--status": faults.Status = (int)Number(); break;
                    case "--status-on-head": faults.StatusOnHead = true; break;
                    case "--fault-path": faults.PathSuffix = Next(); break;
                    case "--fault-count": faults.Count = (int)Number(); break;
                    case "--rate": faults.BytesPerSecond = Number(); break;
                    case "--head-delay": faults.HeadDelayMs = HeadDelay(Next()); break;
                    case "--bom": faults.Bom = true; break;
                    case "--pad-to": faults.PadTo = Number(); break;
                    // Parsed here and not with Number(), because a negative value has its own
                    // meaning: it moves the start of the range back.
                    case "--widen-range": faults.WidenRangeBy = long.Parse(Next(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture); break;
                    case "--grow-by": faults.GrowBy = Number(); break;
                    case "--redirect-loop": faults.RedirectLoop = true; break;
                    default: throw new ArgumentException($"unknown option {args[i]}");
                }
            }
            if (root == null)
                throw new ArgumentException("--root is required");
            if (port is < 0 or > 65535)
                throw new ArgumentException("--port must be 0 to 65535");
        }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
        {
            Console.Error.WriteLine($"vale-devserver: {e.Message}\nusage: {Usage}");
            return 2;
        }

        // Declared before the server, so it is disposed after it, when HTTPS no longer needs it.
        using var certificate = certPath == null ? null : System.Security.Cryptography.X509Certificates.X509CertificateLoader.LoadPkcs12FromFile(certPath, certPassword);
        await using var server = await ContentServer.StartAsync(root, port, faults, quiet ? null : Console.Out, certificate);
        Console.WriteLine($"content server: {server.Root} at {server.Url} (Ctrl+C stops)");
        var stop = new CancellationTokenSource(); // not disposed: exit handlers may still fire after the loop ends
        // Cancel = true keeps Ctrl+C from ending the process at once, so the wait below returns
        // and the server is disposed in order.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Cancel();
        // The web host takes over SIGTERM to stop itself gracefully; stop our loop with it.
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Cancel(); });
        await server.RunUntilAsync(stop.Token);
        return 0;
    }
}
