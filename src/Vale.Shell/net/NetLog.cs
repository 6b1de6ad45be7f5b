namespace Vale.Shell.Net;

// Until the engine log is available on this branch.
internal static class NetLog
{
    public static event Action<string>? Errors;

    public static void Error(string message)
    {
        Errors?.Invoke(message);
        Console.Error.WriteLine(message);
    }
}
