using Vale.Engine.UI;

namespace Vale.Engine.Tests.UI;

[Collection(nameof(AnimationCurveTests))] // its own worlds only: runs beside the assembly's collection
public class AnimationCurveTests
{
    [Fact]
    public void KeysAreKeptInTimeOrderAndKeysAtOneTimeKeepTheirOrder()
    {
        // given out of order, with a step at t = 1 (0 then 5): the step's two keys stay in the order given
        var curve = new AnimationCurve([new Keyframe(2, 5), new Keyframe(1, 0), new Keyframe(1, 5), new Keyframe(0, 0)]);
        Assert.Equal([0f, 1f, 1f, 2f], curve.keys.Select(k => k.time));
        Assert.Equal([0f, 0f, 5f, 5f], curve.keys.Select(k => k.value));
        Assert.Equal(0f, curve.Evaluate(0.999f), 3);
        Assert.Equal(5f, curve.Evaluate(1.001f), 3);
    }

    [Fact]
    public void AddKeyReturnsTheNewKeysPlaceInTimeOrder()
    {
        var curve = AnimationCurve.Linear(0, 0, 2, 2);
        Assert.Equal(1, curve.AddKey(1, 4));
        Assert.Equal(2, curve.AddKey(1, 6)); // after the key already at that time
        Assert.Equal([0f, 4f, 6f, 2f], curve.keys.Select(k => k.value));
    }

    [Fact]
    public void AKeyWithoutAFiniteTimeOrValueIsRefusedAndTheKeysStay()
    {
        var curve = AnimationCurve.Linear(0, 0, 1, 1);
        Assert.Throws<ArgumentException>(() => curve.AddKey(float.NaN, 0));
        Assert.Throws<ArgumentException>(() => curve.keys = [new Keyframe(0, float.PositiveInfinity)]);
        Assert.Equal(2, curve.length);
    }
}
