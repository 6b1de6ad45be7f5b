namespace Vale.Engine.Hosting;

/// <summary>The device engine audio plays through.</summary>
public interface IAudioDevice
{
    /// <summary>For log lines.</summary>
    string Name { get; }
    /// <summary>True when nothing is heard: sounds still start, advance and end on time.</summary>
    bool IsSilent { get; }
}

/// <summary>No sound output: does nothing, and the host says so in the log when it is given one.</summary>
public sealed class NullAudioDevice : IAudioDevice
{
    public static NullAudioDevice Instance { get; } = new();
    public string Name => "none";
    public bool IsSilent => true;
}
