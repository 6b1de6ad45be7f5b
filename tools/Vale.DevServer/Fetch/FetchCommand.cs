/*
 * Runs a single download from the command line by polling HttpDownload.Install on the calling
 * thread. Run parses the switches, queues the file with Add and calls Update until one of the two
 * callbacks has stored a result. It returns 2 for an unknown or missing option, 1 for a failed
 * download and 0 for a finished one.
 */
using System.Globalization;
using W;

namespace Vale.DevServer.Fetch;

/// <summary>
/// <c>fetch --url URL --out FILE [--size BYTES] [--read-timeout SECONDS]</c>: downloads one file
/// with the client's downloader, resuming a partial file; exit 0 when complete, 1 on failure.
/// </summary>
public static class FetchCommand
{
    public const string Usage = "fetch --url URL --out FILE [--size BYTES] [--read-timeout SECONDS] [--verbose]";

    public static int Run(string[] args)
    {
        string? url = null, output = null;
        long size = 0;
        bool verbose = false;
        for (int i = 0; i < args.Length; i++)
        {
            // Moves the loop's index onto the value, so the next round starts at the following
            // switch.
            string Next() => i + 1 < args.Length ? args[++i] : "";
            switch (args[i])
            {
                case "--url": url = Next(); break;
                case "--out": output = Next(); break;
                case "--size": size = long.Parse(Next(), CultureInfo.InvariantCulture); break;
                // A static setting, made before the file is queued; fractions such as 0.5 are
                // accepted.
                case "--read-timeout": HttpDownload.ReadTimeout = TimeSpan.FromSeconds(double.Parse(Next(), CultureInfo.InvariantCulture)); break;
                case "--verbose": verbose = true; break;
                default:
                    Console.Error.WriteLine($"vale-devserver: unknown option {args[i]}\nusage: {Usage}");
                    return 2;
            }
        }
        if (url == null || output == null)
        {
            Console.Error.WriteLine($"vale-devserver: --url and --out are required\nusage: {Usage}");
            return 2;
        }
        Vale.Engine.Log.Console = verbose;

        DownloadFile? done = null, failed = null;
        var file = HttpDownload.Install.Add(url, Path.GetFullPath(output), size, f => done = f, f => failed = f);
        // Ends only when a callback has set done or failed; the short sleep keeps the loop from
        // using a full core.
        while (done == null && failed == null)
        {
            HttpDownload.Install.Update();
            Thread.Sleep(5);
        }
        // Reached after success and failure alike, before the result is reported.
        HttpDownload.Install.ExitAllThread();
        if (failed != null)
        {
            Console.Error.WriteLine($"fetch failed: {failed.error}");
            return 1;
        }
        Console.WriteLine($"fetched {file.loadedSize} bytes ({file.realDownSize} new) into {output}");
        return 0;
    }
}
