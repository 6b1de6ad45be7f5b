/*
 * Registers Calc in a Lua module named Test, ends registration, then runs one script whose five
 * results cover method calls, instance members and a static value.
 */
using Vale.Scripting;

namespace Vale.Scripting.Tests;

public class SmokeTests
{
    [Fact]
    public void BoundCallsWork()
    {
        using var s = new LuaState();
        s.Registry.BeginModule("Test");
        s.Registry.RegisterClass(typeof(Calc), "Calc");
        s.Registry.EndModule();
        s.Registry.EndRegistration();
        var r = s.DoString("local o = Test.Calc.New() return o:Add(1, 2.5), o:Str('héllo'), o.Label, o.Count, Test.Calc.StaticValue");
        Assert.Equal(new object?[] { 3.5, 5L, "calc", 0L, 3L }, r);
    }
}
