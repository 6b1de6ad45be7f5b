namespace Vale.Engine.Hosting;

/// <summary>
/// The platform slot's default: the silent device (<see cref="SilentAudioDevice"/>), where sounds still
/// start, advance and end on time; the host says so in the log when it is given one.
/// </summary>
public static class NullAudioDevice
{
    public static SilentAudioDevice Instance { get; } = new();
}
