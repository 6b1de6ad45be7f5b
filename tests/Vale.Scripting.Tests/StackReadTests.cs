/*
 * Checks that script arguments and C# results cross the binding unchanged. The constructor
 * registers ArgumentProbe and stores one instance in the Lua global p, which the test scripts
 * call. Most probe methods simply hand their argument back, so the value a script sees shows how
 * it was read and how it was pushed.
 */
using Vale.Scripting.Native;

namespace Vale.Scripting.Tests;

public sealed class ArgumentProbe
{
    public long Long(long v) => v;
    public double Dbl(double v) => v;
    public bool Flag(bool v) => v;
    /// <summary>
    /// The result differs from the argument, so Not(false) must give true; an argument slot
    /// returned by mistake would show up as false.
    /// </summary>
    public bool Not(bool v) => !v;
    public string? Text(string? s) => s;
    /// <summary>
    /// Calls back into Lua twice while the outer call is still in progress, and feeds the first
    /// result into the second call.
    /// </summary>
    public int Twice(Func<int, int> f, int v) => f(f(v));
}

/// <summary>
/// Arguments and results cross through the stack memory when the library's layout is confirmed, and through
/// the API otherwise (test.sh runs this suite both ways): every case must read the same either way.
/// </summary>
public sealed class StackReadTests : IDisposable
{
    private readonly LuaState _lua = new();

    public StackReadTests()
    {
        _lua.Registry.RegisterClass(typeof(ArgumentProbe), "ArgumentProbe");
        _lua.Registry.EndRegistration();
        _lua["p"] = new ArgumentProbe();
    }

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void TheShippedLibraryHasTheExpectedLayout()
    {
        // Direct access is expected unless the variable is exactly "1"; an unset variable counts
        // as direct.
        Assert.Equal(Environment.GetEnvironmentVariable("VALE_LUA_API_STACK") != "1", LuaStack.Direct);
    }

    [Theory]
    [InlineData("p:Long(7)", "7 integer")]
    [InlineData("p:Long(2.9)", "2 integer")]
    [InlineData("p:Long(-2.9)", "-2 integer")]
    [InlineData("p:Long(2^53)", "9007199254740992 integer")]
    [InlineData("p:Long('12')", "12 integer")]
    [InlineData("p:Dbl(3)", "3.0 float")]
    [InlineData("p:Dbl(-0.5)", "-0.5 float")]
    [InlineData("p:Dbl('0x10')", "16.0 float")]
    [InlineData("p:Flag(true)", "true")]
    [InlineData("p:Flag(false)", "false")]
    [InlineData("p:Flag(nil)", "false")]
    [InlineData("p:Not(false)", "true")]
    [InlineData("p:Text('hello')", "hello")]
    [InlineData("p:Text(12)", "12")]
    [InlineData("p:Text(nil)", "nil")]
    [InlineData("p:Text(string.rep('é', 30)) == string.rep('é', 30)", "true")]
    [InlineData("#p:Text(string.rep('x', 300))", "300 integer")]
    public void ArgumentsAndResultsKeepTheirValues(string expr, string expected)
    {
        // math.type gives nil for anything but a number, so only numbers get a suffix: Dbl(3)
        // reads "3.0 float", while Text(12) reads plain "12", which proves it came back as a
        // string.
        var r = _lua.DoString($"local v = {expr} return tostring(v) .. (math.type(v) and ' ' .. math.type(v) or '')");
        Assert.Equal(expected, r[0]);
    }

    [Theory]
    [InlineData("p:Flag(1)", "bad argument #1 to 'Flag' (boolean expected, got number)")]
    [InlineData("p:Dbl({})", "bad argument #1 to 'Dbl' (number expected, got table)")]
    [InlineData("p:Long()", "invalid arguments to method: ")]
    [InlineData("p:Flag()", "invalid arguments to method: ")]
    [InlineData("p:Text()", "invalid arguments to method: ")]
    [InlineData("p:Text({})", "bad argument #1 to 'Text' (string expected, got table)")]
    [InlineData("p.Long(io.stdout, 1)", "bad self")]
    [InlineData("p.Long(nil, 1)", "bad self")]
    public void WrongValuesAreRefused(string call, string message)
    {
        // An omitted argument is a count error but an explicit nil is a value: p:Flag() is refused
        // here, although p:Flag(nil) gives false.
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString(call));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void SlotsAreFoundAfterTheStackMoves()
    {
        // The callback's recursion grows (and so moves) the stack between reading the arguments and pushing the
        // result; coroutines run on stacks of their own.
        var r = _lua.DoString("""
            local function grow(n) if n == 0 then return 0 end local a, b, c, d = n, n, n, n return grow(n - 1) + 1 end
            local t = p:Twice(function(x) return x + grow(300) end, 1)
            local co = coroutine.wrap(function(a) local v = p:Long(a) coroutine.yield(v) return p:Dbl(v + 0.5) end)
            return t, co(41), co()
            """);
        // grow(300) returns 300, so the two callback runs go from 1 to 301 to 601.
        Assert.Equal(601L, r[0]);
        Assert.Equal(41L, r[1]);
        // The second resume continues after the yield with v still 41 and adds 0.5.
        Assert.Equal(41.5, r[2]);
    }
}
