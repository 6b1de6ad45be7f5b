namespace Vale.Shell.Net;

/// <summary>How a connection ended: a failed read (event 102) or the peer closing it (event 103).</summary>
public enum DisType
{
    Exception = 0,
    Disconnect = 1,
}
