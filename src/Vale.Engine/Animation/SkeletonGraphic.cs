using Vale.Engine.UI;

namespace Vale.Engine.Animation;

/// <summary>
/// A UI skeleton: plays named frame animations into the <see cref="Image"/> on the same object every frame.
/// </summary>
public sealed class SkeletonGraphic : Behaviour
{
    private SkeletonData? _data;

    public Skeleton? Skeleton { get; private set; }
    public AnimationState? AnimationState { get; private set; }
    public string? StartingAnimation { get; set; }
    public bool StartingLoop { get; set; } = true;
    public float TimeScale { get; set; } = 1;
    public bool Freeze { get; set; }

    public SkeletonData? SkeletonData
    {
        get => _data;
        set
        {
            _data = value;
            Initialize(true);
        }
    }

    /// <summary>Builds the skeleton and state for the data (again when <paramref name="overwrite"/>).</summary>
    public void Initialize(bool overwrite)
    {
        if (_data == null || (!overwrite && AnimationState != null)) return;
        Skeleton = new Skeleton(_data);
        AnimationState = new AnimationState(_data);
        if (!string.IsNullOrEmpty(StartingAnimation) && _data.FindAnimation(StartingAnimation) != null)
            AnimationState.SetAnimation(0, StartingAnimation, StartingLoop);
        Apply();
    }

    protected internal override void Update()
    {
        if (Freeze || AnimationState == null) return;
        AnimationState.Update(Time.DeltaTime * TimeScale);
        Apply();
    }

    private void Apply()
    {
        var frame = AnimationState?.CurrentFrame();
        if (Skeleton != null) Skeleton.CurrentFrame = frame;
        if (frame != null && GetComponent<Image>() is { } image) image.Sprite = frame;
    }
}
