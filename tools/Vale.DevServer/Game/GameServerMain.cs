/*
 * Parses the options, then runs a GameServer until Ctrl+C. The exit code is 0 after help or a
 * normal stop, 1 when the address cannot be bound and 2 for a bad argument. Options are read from
 * left to right, so the last of a repeated option wins.
 */
using System.Net;

namespace Vale.DevServer.Game;

/// <summary>Command line of the sample game server: <c>game [--echo] [--host ADDRESS] [--port N]</c>.</summary>
public static class GameServerMain
{
    public const string Usage = "usage: vale-devserver game [--echo] [--host ADDRESS] [--port N]   (defaults: 127.0.0.1, 8668)";

    public static async Task<int> RunAsync(string[] args)
    {
        var mode = GameServerMode.Game;
        var host = IPAddress.Loopback;
        int port = 8668;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--echo":
                    mode = GameServerMode.Echo;
                    break;
                case "--host" when i + 1 < args.Length && IPAddress.TryParse(args[i + 1], out var h):
                    host = h;
                    i++;
                    break;
                // A missing or unusable value fails the guard and falls to the default case, so
                // "--port 70000" is reported as "bad argument: --port". Port 0 passes and lets the
                // OS choose.
                case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], out var p) && p is >= 0 and <= 65535:
                    port = p;
                    i++;
                    break;
                case "-h" or "--help":
                    Console.WriteLine(Usage);
                    return 0;
                default:
                    Console.Error.WriteLine($"bad argument: {args[i]}");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }

        await using var server = new GameServer(new IPEndPoint(host, port), mode, Console.WriteLine);
        try
        {
            server.Start();
        }
        catch (System.Net.Sockets.SocketException e)
        {
            Console.Error.WriteLine($"cannot listen on {host}:{port}: {e.Message}");
            return 1;
        }

        var quit = new TaskCompletionSource();
        // Cancelling the key press keeps the runtime from ending the process, so the method can
        // return and dispose the server. TrySetResult tolerates a second press.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; quit.TrySetResult(); };
        await quit.Task;
        return 0;
    }
}
