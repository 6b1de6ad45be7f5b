namespace Vale.Shell.Net;

// Fixed by contract (docs/contract.md): scripts switch on these codes by this name.
/// <summary>Connection event codes delivered to the scripts' "network" module.</summary>
public static class Protocal
{
    public const int Connect = 101;
    public const int Exception = 102;
    public const int Disconnect = 103;
}
