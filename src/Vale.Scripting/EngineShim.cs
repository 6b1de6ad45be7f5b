// Temporary stand-in until the engine's log lands on main; removed at merge.
namespace Vale.Engine
{
    public static class Log
    {
        public static event Action<string, string, int>? MessageReceived;
        public static void Info(object msg) { MessageReceived?.Invoke(msg.ToString()!, "", 3); }
        public static void Warning(object msg) { MessageReceived?.Invoke(msg.ToString()!, "", 2); }
        public static void Error(object msg) { MessageReceived?.Invoke(msg.ToString()!, Environment.StackTrace, 0); }
        public static void Exception(Exception e) { MessageReceived?.Invoke(e.Message, e.StackTrace ?? "", 4); }
    }
}
