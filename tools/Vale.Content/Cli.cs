/*
 * Turns the command line into a call of ContentBuilder or Release, and the outcome into an exit
 * code: 0 for a finished build, 1 for a reported error, 2 for wrong usage. Release supplies its
 * own code when it does not throw.
 */
namespace Vale.Content;

public static class Cli
{
    const string Usage = """
        usage:
          vale-content build <content-dir> <out-dir>
          vale-content release --content <dir> --previous <release-dir|none> --version N --out <dir> --key <private.pem>
                               [--build-id N] [--port N] [--server name=address ...]
        """;

    public static int Run(string[] args, TextWriter? output = null, TextWriter? errors = null)
    {
        output ??= Console.Out;
        errors ??= Console.Error;
        try
        {
            // No arguments give null, and "build" with a wrong number of them fails its guard;
            // both end in the usage text.
            switch (args.FirstOrDefault())
            {
                case "build" when args.Length == 3:
                    new ContentBuilder(args[1], output.WriteLine).Build(args[2]);
                    return 0;
                case "release":
                    return Release.Run(args[1..], output);
                default:
                    errors.WriteLine(Usage);
                    return 2;
            }
        }
        catch (ContentException e)
        {
            errors.WriteLine("error: " + e.Message);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Exceptions of other types pass through to the caller.
            errors.WriteLine("error: " + e.Message);
            return 1;
        }
    }
}
