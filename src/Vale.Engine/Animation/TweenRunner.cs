namespace Vale.Engine.Animation;

/// <summary>Advances the tweens each frame; lives on the persistent object "[Tweens]".</summary>
public sealed class TweenRunner : Behaviour
{
    protected internal override void Update()
    {
        Tweens.Update(Time.DeltaTime, Time.UnscaledDeltaTime);
    }
}
