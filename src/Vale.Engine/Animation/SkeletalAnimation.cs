namespace Vale.Engine.Animation;

/// <summary>A named frame animation: sprites shown one after another at a frame rate.</summary>
public sealed class SkeletalAnimation
{
    public string Name { get; }
    public IReadOnlyList<Sprite> Frames { get; }
    public float FrameRate { get; }
    public float Duration => Frames.Count / FrameRate;

    public SkeletalAnimation(string name, IReadOnlyList<Sprite> frames, float frameRate = 30f)
    {
        if (frameRate <= 0) throw new ArgumentOutOfRangeException(nameof(frameRate));
        Name = name;
        Frames = frames;
        FrameRate = frameRate;
    }

    /// <summary>The frame shown <paramref name="time"/> seconds in.</summary>
    public Sprite? FrameAt(float time, bool loop)
    {
        if (Frames.Count == 0) return null;
        int i = (int)(time * FrameRate);
        i = loop ? ((i % Frames.Count) + Frames.Count) % Frames.Count : Math.Clamp(i, 0, Frames.Count - 1);
        return Frames[i];
    }
}
