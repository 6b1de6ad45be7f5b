using Halvix;
using Vale.Scripting;
using Vale.Scripting.Binding;

namespace Vale.Shell.Net;

/// <summary>
/// The game connection wired into one script state on its own, for a state set up without the script
/// host (tests, tools): registration of <see cref="ByteBuffer"/> and <see cref="NetworkManager"/>, and
/// the routing of the frame drain into the script module "network". The script host does neither
/// through here: <c>LuaBinder</c> registers both classes from its own table (with the member lists
/// below) and <c>LuaClient</c> routes the calls itself.
/// </summary>
public static class NetworkScripting
{
    public static readonly string[] ByteBufferMembers =
    [
        "Close", "WriteByte", "WriteInt", "WriteShort", "WriteLong", "WriteFloat", "WriteDouble", "WriteString",
        "WriteBytes", "WriteBuffer", "ReadByte", "ReadInt", "ReadShort", "ReadLong", "ReadFloat", "ReadDouble",
        "ReadString", "ReadBytes", "ReadBuffer", "ToBytes", "Flush", "New",
    ];

    public static readonly string[] NetworkManagerMembers =
    [
        "Init", "OnInit", "Unload", "CallMethod", "AddEvent", "SendConnect", "SendMessage", "IsConnected", "UnInit", "Disconnect",
    ];

    /// <summary>Registers <see cref="ByteBuffer"/> in the registry's current module.</summary>
    public static BoundClass RegisterByteBuffer(LuaRegistry registry) =>
        registry.RegisterClass(typeof(ByteBuffer), "ByteBuffer", null, ByteBufferMembers);

    /// <summary>Registers <see cref="NetworkManager"/> in the registry's current module.</summary>
    public static BoundClass RegisterNetworkManager(LuaRegistry registry) =>
        registry.RegisterClass(typeof(NetworkManager), "NetworkManager", null, NetworkManagerMembers);

    /// <summary>
    /// Routes the network manager's script calls to the functions of the module "network" in
    /// <paramref name="state"/>: a function the scripts do not define is skipped, a failing one is
    /// logged with its traceback. Byte arrays reach the scripts as byte strings.
    /// </summary>
    public static void Attach(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        var paths = new Dictionary<string, string>();
        Func<string, object?[], object?[]?>? call = null;
        call = (func, args) =>
        {
            if (state.IsDisposed)
            {
                Detach(call!);
                return null;
            }
            if (!paths.TryGetValue(func, out var path)) paths[func] = path = NetworkManager.ScriptModule + "." + func;
            for (int i = 0; i < args.Length; i++)
                if (args[i] is byte[] bytes) args[i] = new LuaByteString(bytes);
            return state.CallByName(path, args);
        };
        NetworkManager.ScriptCall = call;
        NetworkManager.ScriptMessageCall = MessageCall(state);
        state.Disposing += () => Detach(call);
    }

    /// <summary>"onMessage" of the module "network" in <paramref name="state"/> with the body as a byte string, without allocating.</summary>
    public static NetworkManager.MessageCall MessageCall(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        const string path = NetworkManager.ScriptModule + ".onMessage";
        return (code, body) => state.CallByName(path, code, body);
    }

    private static void Detach(Func<string, object?[], object?[]?> call)
    {
        if (NetworkManager.ScriptCall == call) NetworkManager.ScriptCall = null;
    }
}
