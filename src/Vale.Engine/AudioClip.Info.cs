namespace Vale.Engine;

public partial class AudioClip
{
    AudioClipInfo? _info;

    /// <summary>What the clip's headers say; read once. A clip whose headers cannot be read has length 0.</summary>
    public AudioClipInfo Info
    {
        get
        {
            if (_info is { } known) return known;
            var info = AudioClipInfo.Read(Format, Data, out var problem);
            if (problem != null) Log.Warning($"audio clip \"{Name}\": {problem}; it plays as silence of length 0");
            _info = info;
            return info;
        }
    }

    /// <summary>Seconds.</summary>
    public float length => (float)Info.Length;
    public int channels => Info.Channels;
    public int frequency => Info.Frequency;
    /// <summary>Sample frames (one per channel group).</summary>
    public int samples => (int)Math.Min(Info.Samples, int.MaxValue);
    public string name => Name;

    /// <summary>The backend's decoded copy; owned by the audio device.</summary>
    public object? BackendHandle { get; set; }
}
