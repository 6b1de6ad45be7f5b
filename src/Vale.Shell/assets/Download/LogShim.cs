// Temporary stand-in until the engine log lands; removed on merge.
namespace Vale.Engine;

public static class Log
{
    public static bool Console { get; set; } = true;
    public static void Info(object msg) => Write("I", msg);
    public static void Warning(object msg) => Write("W", msg);
    public static void Error(object msg) => Write("E", msg);
    public static void Exception(Exception e) => Write("X", e);
    static void Write(string l, object msg) { if (Console) System.Console.Error.WriteLine(l + " " + msg); }
}
