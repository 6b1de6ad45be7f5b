/*
 * Checks that bound calls are strict about argument count, argument type and integer range, and
 * that errors carry the script position. NewState builds a LuaState with Strict and Calc
 * registered in module Test, with native entry on or off and members registered at once or
 * deferred. Fails runs a snippet on such a state and returns the error text. The theories take
 * their cases from the TheoryData properties and loop over the entry paths themselves, with a new
 * state for each pass.
 */
using Vale.Scripting;

namespace Vale.Scripting.Tests;

/// <summary>
/// The byte base type sets the range a script may pass, so Darker(256) and Darker(-1) are refused.
/// Dark is 200, above the signed byte maximum of 127, so a result wrongly read as signed would show
/// up as -56.
/// </summary>
public enum Shade : byte { Light = 1, Dark = 200 }

/// <summary>A class whose members each have one signature, as most bound members do.</summary>
public sealed class Strict
{
    public int Count;
    public static int Fixed => 1;

    public Strict() { }

    public string Two(int a, string b) => a + b;
    public static long Int(int v) => v;
    public static long Long(long v) => v;
    /// <summary>
    /// Each parameter has its own narrow range, so a case can push one argument out of bounds while
    /// the others stay at 0. The sum is computed as int, which holds even the four extremes
    /// together.
    /// </summary>
    public static long Small(short a, byte b, ushort c, sbyte d) => a + b + c + d;
    public static long Unsigned(uint v) => v;
    public static string TypeName(Type t) => t.Name;
    public static Shade Darker(Shade s) => s == Shade.Light ? Shade.Dark : s;
    public static string TypeNames(params Type[] types) => string.Join(",", types.Select(t => t.Name));
    /// <summary>
    /// Turns the arguments into text so that a script can see whether nil arrived as null and
    /// whether each handle landed in its own parameter.
    /// </summary>
    public static string Handles(LuaFunction? f, LuaTable? t) => (f == null ? "nil" : "function") + "," + (t == null ? "nil" : "table");
}

/// <summary>Every bound call is checked: argument count, type and range, with the calling script's position.</summary>
public sealed class StrictBindingTests
{
    /// <summary>
    /// Creates a state for one entry path. The caller owns it and must dispose it, and must ask for
    /// native entry only where ValeCall.Available is true.
    /// </summary>
    private static LuaState NewState(bool nativeEntry, bool deferred = false)
    {
        // Disabled is static, so its old value is put back straight after construction. This
        // relies on the LuaState settling its entry path in the constructor; if that choice came
        // later, both settings would test the same path.
        bool was = Native.ValeCall.Disabled;
        Native.ValeCall.Disabled = !nativeEntry;
        var lua = new LuaState();
        Native.ValeCall.Disabled = was;
        // Set before the classes are registered and cleared after EndRegistration, so deferral
        // covers exactly this round of registration.
        lua.Registry.DeferMembers = deferred;
        lua.Registry.BeginModule("Test");
        lua.Registry.RegisterClass(typeof(Strict), "Strict");
        lua.Registry.RegisterClass(typeof(Calc), "Calc");
        lua.Registry.EndModule();
        lua.Registry.EndRegistration();
        lua.Registry.DeferMembers = false;
        return lua;
    }

    public static TheoryData<bool> Entries => Native.ValeCall.Available ? new() { true, false } : new() { false };

    private static string Fails(LuaState lua, string code)
    {
        var e = Assert.Throws<LuaScriptException>(() => lua.DoString("local o = Test.Strict.New()\n" + code, "pos"));
        return e.Message;
    }

    /// <summary>
    /// Each case pairs a call with its error text, without the position. Too many and too few
    /// arguments are both covered, and constructors have a wording of their own.
    /// </summary>
    public static TheoryData<string, string> WrongCounts => new()
    {
        { "o:Two(1, 'x', 'extra')", "invalid arguments to method: Test.Strict.Two" },
        { "o:Two(1)", "invalid arguments to method: Test.Strict.Two" },
        { "Test.Strict.Int(1, 2)", "invalid arguments to method: Test.Strict.Int" },
        { "Test.Strict.New(1)", "invalid arguments to ctor method: Test.Strict.New" },
        { "Test.Strict.New('a', 'b')", "invalid arguments to ctor method: Test.Strict.New" },
        { "o:Add(1, 2, 3)", "invalid arguments to method: Test.Calc.Add" },
    };

    [Theory]
    [MemberData(nameof(WrongCounts))]
    public void AWrongArgumentCountIsAnErrorForEverySignature(string call, string message)
    {
        foreach (bool native in new[] { true, false })
        {
            if (native && !Native.ValeCall.Available) continue;
            using var lua = NewState(native);
            string code = call.StartsWith("o:Add", StringComparison.Ordinal) ? "o = Test.Calc.New() " + call : call;
            Assert.Equal("pos:2: " + message, Fails(lua, code));
        }
    }

    [Fact]
    public void TheRightCountStillCallsAndOptionalAndParamsArgumentsStayOptional()
    {
        using var lua = NewState(Native.ValeCall.Available);
        // Opt(1) gives "1,5" because b defaults to 5, and Sum() gets an empty list and gives 0.
        var r = lua.DoString("local o = Test.Strict.New() return o:Two(1, 'x'), Test.Calc.Opt(1), Test.Calc.Opt(1, 2), Test.Calc.Sum(), Test.Calc.Sum(1, 2, 3)");
        Assert.Equal(new object?[] { "1x", "1,5", "1,2", 0L, 6L }, r);
    }

    /// <summary>
    /// A null expectation means the call must fail as out of range. Fractions are cut toward zero,
    /// so -7.9 becomes -7. In Lua 2^40 is a float and 1 &lt;&lt; 40 an integer, so both kinds of
    /// number are covered. 2^63 is one past the largest long, while -2^63 is exactly the smallest
    /// and must pass.
    /// </summary>
    public static TheoryData<string, object?> Ranges => new()
    {
        { "Test.Strict.Int(2^40)", null },
        { "Test.Strict.Int(1 << 40)", null },
        { "Test.Strict.Int(-2147483649)", null },
        { "Test.Strict.Int(1e300)", null },
        { "Test.Strict.Int(0/0)", null },
        { "Test.Strict.Int(2147483647)", 2147483647L },
        { "Test.Strict.Int(-2147483648)", -2147483648L },
        { "Test.Strict.Int(7.9)", 7L },
        { "Test.Strict.Int(-7.9)", -7L },
        { "Test.Strict.Long(2^63)", null },
        { "Test.Strict.Long(-2^63)", long.MinValue },
        { "Test.Strict.Small(32768, 0, 0, 0)", null },
        { "Test.Strict.Small(0, 256, 0, 0)", null },
        { "Test.Strict.Small(0, -1, 0, 0)", null },
        { "Test.Strict.Small(0, 0, 65536, 0)", null },
        { "Test.Strict.Small(0, 0, 0, 128)", null },
        { "Test.Strict.Small(-32768, 255, 65535, -128)", -32768L + 255 + 65535 - 128 },
        { "Test.Strict.Unsigned(-1)", null },
        { "Test.Strict.Unsigned(4294967295)", 4294967295L },
        { "o.Count = 2^40", null },
        { "Test.Strict.Darker(1)", 200L },
        { "Test.Strict.Darker(256)", null },
        { "Test.Strict.Darker(-1)", null },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public void AnIntegerOutsideTheParameterTypeIsABadArgument(string call, object? expected)
    {
        foreach (bool native in new[] { true, false })
        {
            if (native && !Native.ValeCall.Available) continue;
            using var lua = NewState(native);
            if (expected == null)
            {
                // Only the start and the reason are compared, because the argument number and the
                // member name differ between cases, and one case is a field assignment.
                string msg = Fails(lua, call);
                Assert.StartsWith("pos:2: bad argument #", msg);
                Assert.Contains("(value out of range)", msg);
            }
            else Assert.Equal(expected, lua.DoString("local o = Test.Strict.New() return " + call)[0]);
        }
    }

    /// <summary>
    /// Argument numbers leave out self, so the string in o:Two('x', 1) is #1. A nil fits a function
    /// parameter, so Handles(nil, 'x') gets past the first argument and reports #2.
    /// </summary>
    public static TheoryData<string, string> Positions => new()
    {
        { "o:Two('x', 1)", "pos:2: bad argument #1 to 'Two' (number expected, got string)" },
        { "o.Missing = 1", "pos:2: field or property Missing does not exist or is read-only in Test.Strict" },
        { "Test.Strict.Fixed = 1", "pos:2: property Fixed of Test.Strict is read-only" },
        { "local x = o.Count + Test.Strict.Int('y')", "pos:2: bad argument #1 to 'Int' (number expected, got string)" },
        { "local t = { Test.Strict.Int(1, 2) }", "pos:2: invalid arguments to method: Test.Strict.Int" },
        { "Test.Strict.Handles(1, nil)", "pos:2: bad argument #1 to 'Handles' (function expected, got number)" },
        { "Test.Strict.Handles({}, {})", "pos:2: bad argument #1 to 'Handles' (function expected, got table)" },
        { "Test.Strict.Handles(print, print)", "pos:2: bad argument #2 to 'Handles' (table expected, got function)" },
        { "Test.Strict.Handles(nil, 'x')", "pos:2: bad argument #2 to 'Handles' (table expected, got string)" },
    };

    [Theory]
    [MemberData(nameof(Positions))]
    public void EveryBindingErrorCarriesTheCallingScriptsPositionOnEveryEntryPath(string call, string message)
    {
        // Four combinations run where native entry is available and two where it is not; the whole
        // message must be identical in all of them.
        foreach (bool native in new[] { true, false })
            foreach (bool deferred in new[] { true, false })
            {
                if (native && !Native.ValeCall.Available) continue;
                using var lua = NewState(native, deferred);
                Assert.Equal(message, Fails(lua, call));
            }
    }

    [Fact]
    public void FunctionAndTableParametersTakeTheirOwnTypeOrNil()
    {
        using var lua = NewState(Native.ValeCall.Available);
        // The built-in print and a function written in the script must both fit a LuaFunction
        // parameter.
        var r = lua.DoString("return Test.Strict.Handles(print, {}), Test.Strict.Handles(nil, nil), Test.Strict.Handles(function() end, nil)");
        Assert.Equal(new object?[] { "function,table", "nil,nil", "function,nil" }, r);
    }

    [Fact]
    public void ATypeParameterTakesARegisteredClassTable()
    {
        using var lua = NewState(Native.ValeCall.Available);
        // A class table arrives as the C# Type it was registered for. With no arguments the params
        // array is empty, so the joined result is an empty string.
        var r = lua.DoString("return Test.Strict.TypeName(Test.Calc), Test.Strict.TypeNames(Test.Calc, Test.Strict), Test.Strict.TypeNames()");
        Assert.Equal(new object?[] { "Calc", "Calc,Strict", "" }, r);
        // Elements of a params array are numbered by their place in the call, so the plain table
        // in second place is reported as #2.
        Assert.Contains("bad argument #2 to 'TypeNames'", Fails(lua, "Test.Strict.TypeNames(Test.Calc, {})"));
    }

    [Fact]
    public void PairsOverAClassNotTouchedYetSeesItsMembers()
    {
        using var lua = NewState(Native.ValeCall.Available, deferred: true);
        // With deferral on, pairs is the first access to Test.Strict, so it has to bring in the
        // members itself; no lookup by name has done so before.
        var r = lua.DoString("""
            local names = {}
            for k in pairs(Test.Strict) do names[#names + 1] = k end
            table.sort(names)
            return table.concat(names, ",")
            """);
        string names = (string)r[0]!;
        // Splitting makes this a comparison of whole names, so TypeNames cannot stand in for a
        // missing TypeName.
        foreach (var m in new[] { "Two", "Int", "TypeName", "New" }) Assert.Contains(m, names.Split(','));
    }

    [Fact]
    public void TheSurfaceListingGivesEveryOverloadWithItsParametersAndResults()
    {
        using var lua = NewState(Native.ValeCall.Available);
        // Splitting on the line feed alone means a listing with carriage returns would fail the
        // comparisons below.
        var lines = lua.Registry.DescribeSurface().Split('\n');
        string[] expected =
        [
            "class Test.Calc",
            "  ctor New() -> Calc",
            "  ctor New(count: integer) -> Calc",
            "  method Pick(x: integer) -> string",
            "  method Pick(x: string) -> string",
            "  method Pick(c: Calc) -> string",
            "  method Pick(a: integer, b: integer) -> string",
            "  method Pick(f: function) -> string",
            "  static method Sum(...xs: integer) -> integer",
            "  static method Opt(a: integer, b: integer = 5) -> string",
            "  method TryHalf(v: integer) -> boolean, integer",
            "  method Bytes() -> string",
            "  method BytesObject() -> bytes",
            "  field rw Count: integer",
            "  field r ReadOnly: integer",
            "  static field rw StaticValue: integer",
            "  static method TypeNames(...types: class) -> string",
        ];
        // Each expected line must match a whole listing line, indent included. Order is not
        // checked, and other lines may be present.
        foreach (var line in expected) Assert.Contains(line, lines);
    }
}
