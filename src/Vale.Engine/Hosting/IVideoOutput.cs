namespace Vale.Engine.Hosting;

/// <summary>Where decoded video frames are shown.</summary>
public interface IVideoOutput
{
    /// <summary>For log lines.</summary>
    string Name { get; }
    /// <summary>True when no frame is ever shown: a video then ends at once.</summary>
    bool IsNull { get; }
}

/// <summary>No video output: does nothing, and the host says so in the log when it is given one.</summary>
public sealed class NullVideoOutput : IVideoOutput
{
    public static NullVideoOutput Instance { get; } = new();
    public string Name => "none";
    public bool IsNull => true;
}

/// <summary>Videos decode into render textures, which the platform's renderer (if any) draws like any texture.</summary>
public sealed class TextureVideoOutput : IVideoOutput
{
    public static TextureVideoOutput Instance { get; } = new();
    public string Name => "render texture";
    public bool IsNull => false;
}
