/*
 * Checks how CombateDataRuntime stores values: scalar setters overwrite, SetHitTime appends, and
 * reading outside a list throws.
 */
using Vale.Engine.Hosting;
using Vale.Shell.Diag;

namespace Vale.Shell.Tests.Diag;

public sealed class CombateDataRuntimeTests
{
    [Fact]
    public void ScalarsReplaceListsAppendAndABadIndexIsAnError()
    {
        // Sets up a headless engine for the scene object made next; the host itself is not needed
        // again.
        _ = new HeadlessHost();
        var r = new Vale.Engine.SceneObject("fight").AddComponent<CombateDataRuntime>();
        Assert.Null(r.GetSkillId());
        Assert.Equal(0, r.GetRound());

        r.SetHitTime(0.2f);
        r.SetHitTime(0.5f);
        Assert.Equal((0.2f, 0.5f), (r.GetHitTime(0), r.GetHitTime(1)));
        r.SetRound(3);
        r.SetRound(4);
        Assert.Equal(4, r.GetRound());
        r.SetSkillId("s1"); r.SetbackAttrackSeat(2); r.SetfrontWaitTime(1.5f); r.SetactionType(7);
        Assert.Equal(("s1", 2, 1.5f, 7), (r.GetSkillId(), r.GetbackAttrackSeat(), r.GetfrontWaitTime(), r.GetactionType()));

        // No bullet time was ever added, so even index 0 is out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => r.GetBulletTime(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => r.GetHitTime(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => r.GetHitTime(2));
        // The failed reads must not have added or removed entries.
        Assert.Equal(2, r.hitTime.Count);
    }
}
