/*
 * Checks what scripts see when C# classes are registered with a LuaState: overload choice, error
 * texts, value conversion, object identity and release. The constructor registers the fixture
 * classes and closes registration; a test then runs a chunk and compares the values that come
 * back. xUnit builds a new instance per test case, so a case starts with a fresh state that
 * Dispose frees. Tests that need other registrations make their own LuaState.
 */
using Vale.Scripting;

namespace Vale.Scripting.Tests;

public sealed class BindingTests : IDisposable
{
    private readonly LuaState _lua = new();

    /// <summary>
    /// GlobalThing is registered after EndModule, so scripts reach it as GlobalCalc with no Test
    /// prefix, and the error texts expected below depend on that.
    /// </summary>
    public BindingTests()
    {
        var r = _lua.Registry;
        r.BeginModule("Test");
        r.RegisterClass(typeof(Calc), "Calc");
        r.RegisterClass(typeof(Derived), "Derived");
        r.EndModule();
        r.RegisterClass(typeof(GlobalThing), "GlobalCalc");
        r.EndRegistration();
    }

    public void Dispose() => _lua.Dispose();

    private object? Eval(string code) => _lua.DoString(code) is { Length: > 0 } r ? r[0] : null;

    /// <summary>
    /// The argument count narrows the choice, then the types: nil picks string although the Calc
    /// and Func parameters could hold null too, and a Derived fits the Calc overload. The last row
    /// gives func:20 because Pick calls f(2) and the script returns 2 * 10.
    /// </summary>
    [Theory]
    [InlineData("o:Pick(1)", "int")]
    [InlineData("o:Pick('a')", "string")]
    [InlineData("o:Pick(nil)", "string")]
    [InlineData("o:Pick(o)", "calc")]
    [InlineData("o:Pick(Test.Derived.New())", "calc")]
    [InlineData("o:Pick(1, 2)", "int,int")]
    [InlineData("o:Pick(function(x) return x * 10 end)", "func:20")]
    public void OverloadsResolveByCountThenType(string call, string expected)
    {
        Assert.Equal(expected, Eval($"local o = Test.Calc.New() return {call}"));
    }

    /// <summary>
    /// Add has one signature, so a wrong type names the argument, while a wrong count gives the
    /// general text. The dot call passes 5 as self. The ReadOnly row starts with nil because its
    /// text lands after "local _ =", which makes that a complete statement with the assignment
    /// following it.
    /// </summary>
    [Theory]
    [InlineData("o:Pick(true)", "invalid arguments to method: Test.Calc.Pick")]
    [InlineData("o:Pick(1, 2, 3)", "invalid arguments to method: Test.Calc.Pick")]
    [InlineData("o:Pick({})", "invalid arguments to method: Test.Calc.Pick")]
    [InlineData("Test.Calc.New(true)", "invalid arguments to ctor method: Test.Calc.New")]
    [InlineData("Test.Calc.New(1, 2)", "invalid arguments to ctor method: Test.Calc.New")]
    [InlineData("GlobalCalc.New({})", "invalid arguments to ctor method: GlobalCalc.New")]
    [InlineData("o:Add('x', 1)", "bad argument #1 to 'Add' (number expected, got string)")]
    [InlineData("o:Add(1)", "invalid arguments to method: Test.Calc.Add")]
    [InlineData("o.Add(5, 1, 2)", "calling a Calc member on bad self")]
    [InlineData("o:Throw('boom')", "boom")]
    [InlineData("nil o.ReadOnly = 3", "field or property ReadOnly does not exist or is read-only in Test.Calc")]
    public void BadCallsRaiseCatchableScriptErrors(string call, string message)
    {
        var r = _lua.DoString($"local o = Test.Calc.New() return pcall(function() local _ = {call} end)");
        Assert.Equal(false, r[0]);
        Assert.Contains(message, (string)r[1]!);
    }

    [Fact]
    public void ErrorsCarryTheScriptPosition()
    {
        var ex = Assert.Throws<LuaScriptException>(() => _lua.DoString("local o = Test.Calc.New()\no:Throw('at line two')", "pos"));
        Assert.StartsWith("pos:2: at line two", ex.Message);
        Assert.Contains("stack traceback", ex.LuaTraceback);
    }

    [Fact]
    public void FieldsPropertiesAndStatics()
    {
        var r = _lua.DoString("""
            local o = Test.Calc.New(4)
            o.Count = o.Count + 1
            o.Label = 'x' .. o.Label
            Test.Calc.StaticValue = 9
            local d = Test.Derived.New()
            d.Count = 2
            return o.Count, o.Label, o.ReadOnly, Test.Calc.StaticValue, d:Own(), d:Add(d.Count, 1), o.Missing
            """);
        Assert.Equal(new object?[] { 5L, "xcalc", 7L, 9L, "own", 3.0, null }, r);
        // The property is static and outlives this LuaState, so its initial value is put back for
        // other tests.
        Calc.StaticValue = 3;
    }

    /// <summary>
    /// TryHalf returns its bool first and the out value second, so 9 gives false and 4. Bytes
    /// carries LuaByteString and arrives as a script string, BytesObject lacks it and arrives as
    /// userdata, and Len takes both forms.
    /// </summary>
    [Fact]
    public void OutParamsParamsArraysOptionalsAndByteStrings()
    {
        var r = _lua.DoString("""
            local o = Test.Calc.New()
            local even, half = o:TryHalf(9)
            local b = o:Bytes()
            return even, half, Test.Calc.Sum(1, 2, 3), Test.Calc.Sum(), Test.Calc.Opt(1), Test.Calc.Opt(1, 2),
                   type(b), #b, b:byte(3), type(o:BytesObject()), o:Len('abcd'), o:Len(o:BytesObject())
            """);
        Assert.Equal(new object?[] { false, 4L, 6L, 0L, "1,5", "1,2", "string", 3L, 255L, "userdata", 4L, 2L }, r);
    }

    [Fact]
    public void CallbacksCrossBothWays()
    {
        // Lua -> C# -> Lua -> C#: the callback itself calls back into a bound method.
        var r = _lua.DoString("""
            local o = Test.Calc.New()
            return o:Twice(function(x) return o:Add(x, x) end, 3)
            """);
        // Twice runs f(f(3)): 3 + 3 = 6, then 6 + 6 = 12. Add's double goes back through the int
        // callback, hence 12L and not 12.0.
        Assert.Equal(12L, r[0]);
    }

    [Fact]
    public void OneObjectIsOneScriptValue()
    {
        var c = new Calc();
        _lua.SetGlobal("a", c);
        _lua.SetGlobal("b", c);
        _lua.SetGlobal("other", new Calc());
        var r = _lua.DoString("return rawequal(a, b), a == b, a == other, tostring(a)");
        Assert.Equal(new object?[] { true, true, false, c.ToString() }, r);
        Assert.Same(c, _lua["a"]);
    }

    [Fact]
    public void UnusedObjectsAreReleased()
    {
        _lua.DoString("for i = 1, 1000 do local o = Test.Calc.New(i) end");
        // Lua frees a finalised value in a later cycle than the one that finalises it, so a single
        // pass may not be enough.
        _lua.FullCollect();
        _lua.FullCollect();
        Assert.True(_lua.ObjectCount < 10, $"objects left: {_lua.ObjectCount}");
    }

    [Fact]
    public void MembersKeepRegistrationOrder()
    {
        using var s = new LuaState();
        // The explicit list decides which members exist as well as their order, so Pick reads as
        // nil below.
        var cls = s.Registry.RegisterClass(typeof(Calc), "Calc", null, new[] { "Str", "Count", "New", "Add" });
        s.Registry.EndRegistration();
        Assert.Equal(new[] { "Str", "Count", "New", "Add" }, cls.MemberNames);
        Assert.Null(s.DoString("return Calc.Pick")[0]);
        Assert.Throws<ArgumentException>(() => s.Registry.RegisterClass(typeof(Derived), "D", null, new[] { "Nope" }));
    }

    [Fact]
    public void LazyClassesRegisterOnFirstUse()
    {
        using var s = new LuaState();
        s.Registry.BeginModule("Lazy");
        s.Registry.RegisterLazy(typeof(Calc), "Calc");
        s.Registry.EndModule();
        s.Registry.EndRegistration();
        Assert.Null(s.Registry.Find(typeof(Calc)));
        Assert.Equal(3.0, s.DoString("return Lazy.Calc.New():Add(1, 2)")[0]);
        Assert.NotNull(s.Registry.Find(typeof(Calc)));
    }
}
