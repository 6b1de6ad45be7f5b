namespace Vale.Engine.Animation;

/// <summary>The pose holder of a skeleton: here, the frame currently shown.</summary>
public sealed class Skeleton
{
    public SkeletonData Data { get; }
    public Sprite? CurrentFrame { get; internal set; }
    public bool FlipX { get; set; }
    public float ScaleX { get; set; } = 1;
    public float ScaleY { get; set; } = 1;

    public Skeleton(SkeletonData data) => Data = data;

    public void SetToSetupPose() => CurrentFrame = null;
}
