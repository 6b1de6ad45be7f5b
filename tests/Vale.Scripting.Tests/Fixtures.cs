/*
 * Supplies the C# classes that the tests bind to scripts, covering constructors, overloads,
 * statics, delegates, params, defaults, out values and byte arrays. The returned strings and
 * numbers are expected literally in the test cases, so changing a signature or a result here
 * changes what those cases check.
 */
using Vale.Scripting;

namespace Vale.Scripting.Tests;

public class Calc
{
    public int Count;
    public string Label { get; set; } = "calc";
    public int ReadOnly => 7;
    public static int StaticValue { get; set; } = 3;

    public Calc() { }
    public Calc(int count) { Count = count; }
    public Calc(string label) { Label = label; }

    public double Add(double a, double b) => a + b;
    public int Str(string s) => s.Length;
    public string Echo(string s) => s;

    /// <summary>
    /// Each Pick overload answers with the name of its own signature, so a script can tell which
    /// one was chosen.
    /// </summary>
    public string Pick(int x) => "int";
    public string Pick(string x) => "string";
    public string Pick(Calc c) => "calc";
    public string Pick(int a, int b) => "int,int";
    public string Pick(Func<int, int> f) => "func:" + f(2);

    public void Throw(string msg) => throw new InvalidOperationException(msg);
    public int Twice(Func<int, int> f, int v) => f(f(v));
    public static int Sum(params int[] xs) => xs.Sum();
    public static string Opt(int a, int b = 5) => $"{a},{b}";
    /// <summary>
    /// The division drops the remainder: 9 gives half = 4 and returns false.
    /// </summary>
    public bool TryHalf(int v, out int half) { half = v / 2; return v % 2 == 0; }
    [Binding.LuaByteString] public byte[] Bytes() => new byte[] { 0, 65, 255 };
    public byte[] BytesObject() => new byte[] { 1, 2 };
    public int Len(byte[] b) => b.Length;
}

public class Derived : Calc
{
    public string Own() => "own";
    public Derived() { }
}

/// <summary>A plain class with methods only, as measured by the benchmarks.</summary>
public sealed class BenchTarget
{
    public double Add(double a, double b) => a + b;
    public int Str(string s) => s.Length;
}

public sealed class GlobalThing
{
    public GlobalThing(int v) { }
    public GlobalThing(string s) { }
}
