/*
 * Moves values between the Lua stack and C#, with one converter object per C# type that can test a
 * stack value, read it and push a result. Conversions.For picks the converter on first request for
 * a type and caches it; Conversion<T>.Instance then holds it in a static field, so typed callers
 * skip the dictionary. Scalar converters lean on the shared readers in Conversions, which look at
 * the raw stack slot when LuaStack.Direct allows it and otherwise call the Lua API. Containers and
 * nullables delegate to the converter of their element type. A read that cannot succeed throws
 * LuaArgumentException carrying the argument number.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.CompilerServices;
using Vale.Scripting.Native;
using static Vale.Scripting.Native.LuaNative;

namespace Vale.Scripting.Binding;

/// <summary>
/// How one C# type crosses the script boundary: whether a script value matches it (overload resolution),
/// reading it from the stack (arguments, assigned fields, list elements), pushing it (results). One instance
/// per type, from <see cref="Conversions.For"/>; every path of the binding uses it.
/// </summary>
internal abstract class Conversion
{
    public abstract Type Type { get; }

    /// <summary>The type as a script developer reads it in signatures: "number", "string", a class name.</summary>
    public virtual string ScriptName => Type.Name;

    /// <summary>
    /// Answers without converting, and is often stricter than reading: the string "5" does not
    /// match a double although Read accepts it. Keep the two in step when changing either, since
    /// overload choice rests on this answer alone.
    /// </summary>
    public abstract bool Matches(LuaState s, IntPtr L, int idx);

    /// <summary>Reads the argument at <paramref name="idx"/> (<paramref name="argn"/> in messages), boxed.</summary>
    public abstract object? ReadBoxed(LuaState s, IntPtr L, int idx, int argn);

    public abstract void PushBoxed(LuaState s, IntPtr L, object? value);

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw Bad(...)" and the
    /// compiler knows the path ends there. NoInlining keeps this rarely run code out of the readers
    /// that are inlined into their callers.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    protected static LuaArgumentException Bad(IntPtr L, int idx, int argn, string expected)
        => new(argn, expected, LuaState.TypeName(L, idx));

    /// <summary>
    /// LUA_TNONE is what lua_type gives for an index past the top of the stack, so an argument left
    /// out counts as nil.
    /// </summary>
    protected static bool IsNil(IntPtr L, int idx) => lua_type(L, idx) is LUA_TNIL or LUA_TNONE;
}

/// <summary>The conversion of <typeparamref name="T"/>; <see cref="Instance"/> is the one for the type.</summary>
internal abstract class Conversion<T> : Conversion
{
    /// <summary>
    /// Resolved once per T. The cast holds only while Conversions.Create returns a converter
    /// derived from Conversion&lt;T&gt; for exactly this T, so a wrong entry there fails here, at
    /// first use of the type.
    /// </summary>
    public static readonly Conversion<T> Instance = (Conversion<T>)Conversions.For(typeof(T));

    public override Type Type => typeof(T);

    /// <summary>
    /// idx is the stack position and argn the number shown to the script author. They differ for
    /// instance methods: self sits at index 1, so argument 1 is read from index 2.
    /// </summary>
    public abstract T Read(LuaState s, IntPtr L, int idx, int argn);

    /// <summary>Pushes a result; <paramref name="byteString"/> marks members whose bytes reach scripts as a Lua string.</summary>
    public abstract void Push(LuaState s, IntPtr L, T value, bool byteString = false);

    /// <summary>
    /// Boxing an empty nullable gives a plain null, so callers of the untyped form see null for nil
    /// there too.
    /// </summary>
    public override object? ReadBoxed(LuaState s, IntPtr L, int idx, int argn) => Read(s, L, idx, argn);

    /// <summary>
    /// The value must be a boxed T: null is fine for reference and nullable types but throws on
    /// unboxing to a plain value type. byteString stays false on this path, so a byte array goes
    /// out as an object.
    /// </summary>
    public override void PushBoxed(LuaState s, IntPtr L, object? value) => Push(s, L, (T)value!);
}

/// <summary>
/// The table of conversions, one per C# type, and the readers of the plain script values. Changing how a type
/// converts is an edit here and nowhere else.
/// </summary>
internal static unsafe class Conversions
{
    /// <summary>
    /// Threads racing on a new type may each run Create, but GetOrAdd hands all of them the one
    /// instance that was stored.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Conversion> _byType = new();

    public static readonly DoubleConversion Double = new();
    public static readonly BooleanConversion Boolean = new();
    public static readonly StringConversion String = new();
    public static readonly HandleConversion<LuaFunction> Function = new(LUA_TFUNCTION, "function");

    /// <summary>
    /// A by-ref parameter type such as int&amp; is reduced to int first, so ref and out parameters
    /// share the converter of the plain type.
    /// </summary>
    public static Conversion For(Type t) => _byType.GetOrAdd(t.IsByRef ? t.GetElementType()! : t, Create);

    /// <summary>
    /// The order of the tests matters. Exact types come first, so byte[] gets its own converter
    /// before the array rule sees it. Enums and nullables must be caught before IsValueType:
    /// StructConversion cannot be closed over a nullable, which breaks its struct constraint.
    /// ObjectConversion takes what is left, and its class constraint relies on value types having
    /// been handled above.
    /// </summary>
    private static Conversion Create(Type t)
    {
        if (t == typeof(double)) return Double;
        if (t == typeof(bool)) return Boolean;
        if (t == typeof(string)) return String;
        if (t == typeof(LuaFunction)) return Function;
        if (t == typeof(object)) return new AnyConversion();
        if (t == typeof(float)) return new SingleConversion();
        if (t == typeof(decimal)) return new DecimalConversion();
        if (t == typeof(int)) return new Int32Conversion();
        if (t == typeof(long)) return new Int64Conversion();
        if (t == typeof(char)) return new CharConversion();
        if (t == typeof(byte[])) return new BytesConversion();
        if (t == typeof(LuaTable)) return new HandleConversion<LuaTable>(LUA_TTABLE, "table");
        if (t == typeof(Type)) return new TypeConversion();
        if (t == typeof(LuaByteString)) return new ByteStringConversion();
        if (t.IsEnum) return Make(typeof(EnumConversion<>), t);
        if (t == typeof(short) || t == typeof(byte) || t == typeof(sbyte) || t == typeof(ushort) || t == typeof(uint) || t == typeof(ulong)
            || t == typeof(nint) || t == typeof(nuint))
            return Make(typeof(IntegerConversion<>), t);
        // Delegate and MulticastDelegate themselves have no signature to build a delegate from, so
        // they fall through to ObjectConversion.
        if (typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate)) return Make(typeof(DelegateConversion<>), t);
        if (Nullable.GetUnderlyingType(t) is { } u) return Make(typeof(NullableConversion<>), u);
        // Only one-dimensional arrays are copied from tables. An int[,] falls through to
        // ObjectConversion and crosses by reference.
        if (t.IsArray && t.GetArrayRank() == 1) return Make(typeof(ArrayConversion<>), t.GetElementType()!);
        if (IsGenericList(t)) return Make(typeof(ListConversion<>), t.GetGenericArguments()[0]);
        if (t.IsValueType) return Make(typeof(StructConversion<>), t);
        return Make(typeof(ObjectConversion<>), t);
    }

    /// <summary>
    /// CreateInstance passes no arguments, so a converter built here needs a public parameterless
    /// constructor.
    /// </summary>
    private static Conversion Make(Type generic, Type arg) => (Conversion)Activator.CreateInstance(generic.MakeGenericType(arg))!;

    /// <summary>
    /// Tests for List&lt;T&gt; itself; a class derived from it is not matched and crosses as an
    /// ordinary object.
    /// </summary>
    public static bool IsGenericList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    // ---------------------------------------------------------------- plain values

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static LuaArgumentException Bad(IntPtr L, int idx, int argn, string expected)
        => new(argn, expected, LuaState.TypeName(L, idx));

    /// <summary>A number outside the range of the parameter's type.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static LuaArgumentException OutOfRange(int argn) => new(argn, "value out of range");

    /// <summary>
    /// Accepts whatever Lua itself can turn into a number, and throws for the rest, nil included.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double ReadDouble(IntPtr L, int idx, int argn)
    {
        // The direct path handles only positive indexes. Relative ones, such as the -1 used for
        // table elements, go through the API calls below.
        if (LuaStack.Direct && idx > 0)
        {
            byte* slot = LuaStack.Slot(L, idx);
            if (slot != null)
            {
                byte tag = LuaStack.Tag(slot);
                if (tag == LuaStack.TagFloat) return *(double*)slot;
                // An integer slot holds a 64-bit long, not a double, so it is read as one and then
                // widened. Above 2^53 the widening may round.
                if (tag == LuaStack.TagInt) return *(long*)slot;
            }
        }
        int isnum;
        // Reached for strings too: lua_tonumberx converts numerals, so "12" reads as 12. isnum is
        // the only sign of failure, because the returned 0 is also a valid number.
        double d = lua_tonumberx(L, idx, &isnum);
        if (isnum == 0) throw Bad(L, idx, argn, "number");
        return d;
    }

    /// <summary>
    /// An integer argument. Fractional numbers truncate toward zero, as scripts routinely pass results of
    /// divisions; a number beyond the 64-bit range (or not a number at all, NaN) is out of range.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long ReadInt64(IntPtr L, int idx, int argn)
    {
        if (LuaStack.Direct && idx > 0)
        {
            byte* slot = LuaStack.Slot(L, idx);
            if (slot != null)
            {
                byte tag = LuaStack.Tag(slot);
                // Integers are returned from the slot as they are, without passing through double,
                // so values above 2^53 stay exact.
                if (tag == LuaStack.TagInt) return *(long*)slot;
                if (tag == LuaStack.TagFloat) return Truncate(*(double*)slot, argn);
            }
        }
        int isnum;
        // Succeeds only for values with an exact integer form, such as 3, 3.0 or "3". For 2.5 it
        // reports failure although the argument is a number.
        long v = lua_tointegerx(L, idx, &isnum);
        if (isnum != 0) return v;
        // The second read tells a fractional or too large number from a value that is no number.
        // 2.5 arrives here and becomes 2; a table fails again and throws.
        double d = lua_tonumberx(L, idx, &isnum);
        if (isnum == 0) throw Bad(L, idx, argn, "number");
        return Truncate(d, argn);
    }

    /// <summary>
    /// Both bounds are exact doubles. The upper one is exclusive because long.MaxValue, 2^63 - 1,
    /// has no double of its own and would round up to 2^63, which no long can hold. The cast drops
    /// the fraction, so -7.5 gives -7.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long Truncate(double d, int argn)
    {
        // -2^63 <= d < 2^63; false for NaN
        if (d >= -9223372036854775808.0 && d < 9223372036854775808.0) return (long)d;
        throw Conversions.OutOfRange(argn);
    }


    /// <summary>
    /// Returns null for nil and for a missing argument, so a caller that needs text must check for
    /// it, as CharConversion does.
    /// </summary>
    public static string? ReadString(IntPtr L, int idx, int argn)
    {
        if (LuaStack.Direct && idx > 0)
        {
            byte* slot = LuaStack.Slot(L, idx);
            // Here a null slot settles the matter as a missing argument, whereas the number
            // readers go on to the API, which reports the error.
            if (slot == null) return null;
            if (LuaStack.StringBytesOf(slot, out byte* bytes, out nuint length)) return LuaStringCache.Get(bytes, length);
            if (LuaStack.Tag(slot) == LuaStack.TagNil) return null;
        }
        // Numbers, relative indexes and wrong types come this way. The type is tested before a
        // string pointer is asked for, so numbers take their own branch.
        int t = lua_type(L, idx);
        if (t == LUA_TSTRING)
        {
            nuint len;
            // The length travels with the pointer because Lua strings may contain zero bytes;
            // looking for a terminator would cut them short.
            byte* p = lua_tolstring_str(L, idx, &len);
            return LuaStringCache.Get(p, len);
        }
        if (t == LUA_TNUMBER) return LuaState.ToStringRaw(L, idx);
        if (t is LUA_TNIL or LUA_TNONE) return null;
        throw Bad(L, idx, argn, "string");
    }

    /// <summary>
    /// Pushes a Lua float even for whole values, so a double 3 is shown as 3.0 in a script. The
    /// integer converters use PushInteger to keep the integer subtype.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushNumber(IntPtr L, double v)
    {
        if (LuaStack.Direct) LuaStack.PushNumber(L, v);
        else lua_pushnumber(L, v);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushInteger(IntPtr L, long v)
    {
        if (LuaStack.Direct) LuaStack.PushInteger(L, v);
        else lua_pushinteger(L, v);
    }
}

// ---------------------------------------------------------------- numbers

internal sealed class DoubleConversion : Conversion<double>
{
    public override string ScriptName => "number";
    /// <summary>
    /// A numeral in a string does not match, which lets a string overload win for "5" over a number
    /// one.
    /// </summary>
    public override bool Matches(LuaState s, IntPtr L, int idx) => lua_type(L, idx) == LUA_TNUMBER;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public override double Read(LuaState s, IntPtr L, int idx, int argn) => Conversions.ReadDouble(L, idx, argn);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public override void Push(LuaState s, IntPtr L, double v, bool byteString = false) => Conversions.PushNumber(L, v);
}

/// <summary>
/// Reads a double and narrows it: digits beyond float precision are rounded away, and a value such
/// as 1e39 becomes infinity, not an error. Pushing widens exactly, so 0.1f appears in the script as
/// about 0.10000000149.
/// </summary>
internal sealed class SingleConversion : Conversion<float>
{
    public override string ScriptName => "number";
    public override bool Matches(LuaState s, IntPtr L, int idx) => lua_type(L, idx) == LUA_TNUMBER;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public override float Read(LuaState s, IntPtr L, int idx, int argn) => (float)Conversions.ReadDouble(L, idx, argn);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public override void Push(LuaState s, IntPtr L, float v, bool byteString = false) => Conversions.PushNumber(L, v);
}

internal sealed class DecimalConversion : Conversion<decimal>
{
    public override string ScriptName => "number";
    public override bool Matches(LuaState s, IntPtr L, int idx) => lua_type(L, idx) == LUA_TNUMBER;
    public override decimal Read(LuaState s, IntPtr L, int idx, int argn)
    {
        double d = Conversions.ReadDouble(L, idx, argn);
        // The cast below throws OverflowException for NaN and for values outside decimal's range,
        // so they are turned into an argument error first. decimal.MaxValue rounds up to 2^96 as a
        // double, hence >= and not >; infinities fail the same test.
        if (double.IsNaN(d) || Math.Abs(d) >= 7.9228162514264337593543950335e28) throw Conversions.OutOfRange(argn);
        // This cast keeps about 15 significant digits, so the noise in a double such as 0.1 does
        // not show up in the decimal.
        return (decimal)d;
    }
    /// <summary>
    /// Digits beyond double precision are lost on the way out.
    /// </summary>
    public override void Push(LuaState s, IntPtr L, decimal v, bool byteString = false) => Conversions.PushNumber(L, (double)v);
}

internal sealed class Int32Conversion : Conversion<int>
{
    public override string ScriptName => "integer";
    public override bool Matches(LuaState s, IntPtr L, int idx) => lua_type(L, idx) == LUA_TNUMBER;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public override int Read(LuaState s, IntPtr L, int idx, int argn)
    {
        long v = Conversions.ReadInt64(L, idx, argn);
        // The cast keeps the low 32 bits, so it changes any value that does not fit: 3000000000
        // becomes -1294967296, the two differ and the call is refused. Fractions were already cut
        // by ReadInt64, so 2.9 arrives as 2.
        if (v != (int)v) throw Conversions.OutOfRange(argn);
        return (int)v;
    }
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public override void Push(LuaState s, IntPtr L, int v, bool byteString = false) => Conversions.PushInteger(L, v);
}

internal sealed class Int64Conversion : Conversion<long>
{
    public override string ScriptName => "integer";
    public override bool Matches(LuaState s, IntPtr L, int idx) => lua_type(L, idx) == LUA_TNUMBER;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public override long Read(LuaState s, IntPtr L, int idx, int argn) => Conversions.ReadInt64(L, idx, argn);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public override void Push(LuaState s, IntPtr L, long v, bool byteString = false) => Conversions.PushInteger(L, v);
}

/// <summary>The other integer types, each checked against its own range.</summary>
internal sealed class IntegerConversion<T> : Conversion<T> where T : struct, IBinaryInteger<T>, IMinMaxValue<T>
{
    /// <summary>
    /// Saturating conversion squeezes each type's limits into a long. For ushort this gives 0 and
    /// 65535; for ulong the maximum is clamped to 2^63 - 1, the largest integer a script can hold.
    /// </summary>
    private static readonly long _min = long.CreateSaturating(T.MinValue), _max = long.CreateSaturating(T.MaxValue);

    public override string ScriptName => "integer";
    public override bool Matches(LuaState s, IntPtr L, int idx) => lua_type(L, idx) == LUA_TNUMBER;
    public override T Read(LuaState s, IntPtr L, int idx, int argn)
    {
        long v = Conversions.ReadInt64(L, idx, argn);
        if (v < _min || v > _max) throw Conversions.OutOfRange(argn);
        // The range test has already passed, so truncation drops no set bits.
        return T.CreateTruncating(v);
    }
    // the largest unsigned values wrap to negative integers, as Lua's own integers are signed
    public override void Push(LuaState s, IntPtr L, T v, bool byteString = false) => Conversions.PushInteger(L, long.CreateTruncating(v));
}

/// <summary>Enums cross as their integer values, in the range of the underlying type.</summary>
internal sealed class EnumConversion<T> : Conversion<T> where T : struct, Enum
{
    /// <summary>
    /// Must stay above _range: static initializers run in textual order, and _range switches on
    /// this value.
    /// </summary>
    private static readonly TypeCode _code = Type.GetTypeCode(Enum.GetUnderlyingType(typeof(T)));
    /// <summary>
    /// The ulong entry stops at long.MaxValue because ReadInt64 yields a signed value. Enums over
    /// long take the default branch.
    /// </summary>
    private static readonly (long Min, long Max) _range = _code switch
    {
        TypeCode.SByte => (sbyte.MinValue, sbyte.MaxValue),
        TypeCode.Byte => (byte.MinValue, byte.MaxValue),
        TypeCode.Int16 => (short.MinValue, short.MaxValue),
        TypeCode.UInt16 => (ushort.MinValue, ushort.MaxValue),
        TypeCode.Int32 => (int.MinValue, int.MaxValue),
        TypeCode.UInt32 => (uint.MinValue, uint.MaxValue),
        TypeCode.UInt64 => (0, long.MaxValue),
        _ => (long.MinValue, long.MaxValue),
    };

    public override string ScriptName => typeof(T).Name;
    public override bool Matches(LuaState s, IntPtr L, int idx) => lua_type(L, idx) == LUA_TNUMBER;

    public override T Read(LuaState s, IntPtr L, int idx, int argn)
    {
        long v = Conversions.ReadInt64(L, idx, argn);
        // Only the range is checked, not whether a member has that value, so flag combinations
        // pass, and so do numbers without a name.
        if (v < _range.Min || v > _range.Max) throw Conversions.OutOfRange(argn);
        // the value's low bytes are the enum's own (little-endian), with no boxing
        return Unsafe.As<long, T>(ref v);
    }

    public override void Push(LuaState s, IntPtr L, T v, bool byteString = false)
    {
        // Reads exactly as many bytes as the enum has and widens with the right sign: an sbyte
        // enum of -1 pushes -1, a byte enum of 255 pushes 255. Reading eight bytes from a smaller
        // enum would take in neighbouring memory. A ulong enum with its top bit set comes out
        // negative.
        long n = _code switch
        {
            TypeCode.SByte => Unsafe.As<T, sbyte>(ref v),
            TypeCode.Byte => Unsafe.As<T, byte>(ref v),
            TypeCode.Int16 => Unsafe.As<T, short>(ref v),
            TypeCode.UInt16 => Unsafe.As<T, ushort>(ref v),
            TypeCode.Int32 => Unsafe.As<T, int>(ref v),
            TypeCode.UInt32 => Unsafe.As<T, uint>(ref v),
            _ => Unsafe.As<T, long>(ref v),
        };
        Conversions.PushInteger(L, n);
    }
}

// ---------------------------------------------------------------- booleans and strings

internal sealed unsafe class BooleanConversion : Conversion<bool>
{
    public override string ScriptName => "boolean";
    public override bool Matches(LuaState s, IntPtr L, int idx) => lua_type(L, idx) == LUA_TBOOLEAN;
    /// <summary>
    /// Nil and a missing argument read as false, but Lua truthiness is not applied: 0 or "yes"
    /// throws. Matches is narrower and takes real booleans only.
    /// </summary>
    public override bool Read(LuaState s, IntPtr L, int idx, int argn)
    {
        if (LuaStack.Direct && idx > 0)
        {
            byte* slot = LuaStack.Slot(L, idx);
            if (slot == null) return false;
            byte tag = LuaStack.Tag(slot);
            // True and false have separate tags, so the tag alone gives the answer and no value is
            // read from the slot.
            if (tag == LuaStack.TagTrue) return true;
            if (tag is LuaStack.TagFalse or LuaStack.TagNil) return false;
        }
        int t = lua_type(L, idx);
        if (t == LUA_TBOOLEAN) return lua_toboolean(L, idx) != 0;
        if (t is LUA_TNIL or LUA_TNONE) return false;
        throw Bad(L, idx, argn, "boolean");
    }
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public override void Push(LuaState s, IntPtr L, bool v, bool byteString = false)
    {
        if (LuaStack.Direct) LuaStack.PushBoolean(L, v);
        else lua_pushboolean(L, v ? 1 : 0);
    }
}

/// <summary>Strings; numbers read as their Lua text, nil as null.</summary>
internal sealed class StringConversion : Conversion<string?>
{
    public override string ScriptName => "string";
    /// <summary>
    /// Numbers do not match although Read takes them, so with overloads for string and double, a
    /// call with 5 matches only the double one.
    /// </summary>
    public override bool Matches(LuaState s, IntPtr L, int idx) => lua_type(L, idx) is LUA_TSTRING or LUA_TNIL;
    public override string? Read(LuaState s, IntPtr L, int idx, int argn) => Conversions.ReadString(L, idx, argn);
    public override void Push(LuaState s, IntPtr L, string? v, bool byteString = false) => LuaState.PushString(L, v);
}

/// <summary>
/// Characters cross as strings of one UTF-16 unit. A character outside the basic plane decodes to
/// two units and is refused, as are the empty string and nil. A number with a single digit passes,
/// because ReadString gives its text: 7 reads as '7'.
/// </summary>
internal sealed class CharConversion : Conversion<char>
{
    public override string ScriptName => "string";
    public override bool Matches(LuaState s, IntPtr L, int idx) => lua_type(L, idx) == LUA_TSTRING;
    public override char Read(LuaState s, IntPtr L, int idx, int argn)
    {
        string? v = Conversions.ReadString(L, idx, argn);
        if (v is not { Length: 1 }) throw Bad(L, idx, argn, "one-character string");
        return v[0];
    }
    public override void Push(LuaState s, IntPtr L, char v, bool byteString = false) => LuaState.PushString(L, v.ToString());
}

/// <summary>Byte arrays: a Lua string or an array object in; an array object out, or a Lua string for members marked so.</summary>
internal sealed class BytesConversion : Conversion<byte[]?>
{
    public override string ScriptName => "bytes";
    public override bool Matches(LuaState s, IntPtr L, int idx) => lua_type(L, idx) is LUA_TSTRING or LUA_TNIL || s.Objects.At(L, idx) is byte[];
    /// <summary>
    /// Unlike string parameters, numbers are not turned into text here and throw.
    /// </summary>
    public override byte[]? Read(LuaState s, IntPtr L, int idx, int argn)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TSTRING) return LuaState.ToBytesRaw(L, idx);
        if (t is LUA_TNIL or LUA_TNONE) return null;
        // The script's array object itself is handed over, not a copy, so changes made by the
        // called method are visible to the script.
        if (s.Objects.At(L, idx) is byte[] b) return b;
        throw Bad(L, idx, argn, "string");
    }
    /// <summary>
    /// The one converter here that acts on byteString; the others accept the flag and ignore it.
    /// Null is handled first so that both forms push nil.
    /// </summary>
    public override void Push(LuaState s, IntPtr L, byte[]? v, bool byteString = false)
    {
        if (v == null) lua_pushnil(L);
        else if (byteString) LuaState.PushBytes(L, v);
        else s.PushObject(L, v);
    }
}

/// <summary>
/// Takes real Lua strings only: nil and numbers throw, unlike for string and byte[] parameters. Its
/// result is pushed as bytes whatever the flag says.
/// </summary>
internal sealed class ByteStringConversion : Conversion<LuaByteString>
{
    public override string ScriptName => "string";
    public override bool Matches(LuaState s, IntPtr L, int idx) => lua_type(L, idx) == LUA_TSTRING;
    public override LuaByteString Read(LuaState s, IntPtr L, int idx, int argn)
        => lua_type(L, idx) == LUA_TSTRING ? new LuaByteString(LuaState.ToBytesRaw(L, idx)!) : throw Bad(L, idx, argn, "string");
    public override void Push(LuaState s, IntPtr L, LuaByteString v, bool byteString = false) => LuaState.PushBytes(L, v.Bytes);
}

// ---------------------------------------------------------------- script functions and tables

/// <summary>Script functions and tables: the handle of a value of the one Lua type, or nil.</summary>
internal sealed class HandleConversion<T>(int luaType, string scriptName) : Conversion<T?> where T : LuaHandle
{
    /// <summary>
    /// The Lua type and the name come from the constructor, which is why Create builds these
    /// converters itself and does not use Make.
    /// </summary>
    public override string ScriptName => scriptName;
    public override bool Matches(LuaState s, IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        return t == luaType || t == LUA_TNIL;
    }
    public override T? Read(LuaState s, IntPtr L, int idx, int argn)
    {
        int t = lua_type(L, idx);
        // The cast relies on ToObjectAt giving a T for this Lua type, so luaType and T must agree
        // where the converter is created.
        if (t == luaType) return (T)s.ToObjectAt(L, idx)!;
        if (t is LUA_TNIL or LUA_TNONE) return null;
        throw Bad(L, idx, argn, scriptName);
    }
    public override void Push(LuaState s, IntPtr L, T? v, bool byteString = false) => s.PushHandle(L, v);
}

/// <summary>Delegates: a script function becomes one; a delegate object passes as it is.</summary>
internal sealed class DelegateConversion<T> : Conversion<T?> where T : Delegate
{
    public override string ScriptName => "function";
    public override bool Matches(LuaState s, IntPtr L, int idx)
    {
        int lt = lua_type(L, idx);
        // Any function matches, since a Lua function carries no parameter types. Overloads that
        // differ only in their delegate type therefore cannot be told apart by a function
        // argument. An existing delegate object must be of type T itself.
        return lt is LUA_TFUNCTION or LUA_TNIL || (lt == LUA_TUSERDATA && s.Objects.At(L, idx) is T);
    }
    public override T? Read(LuaState s, IntPtr L, int idx, int argn)
    {
        int t = lua_type(L, idx);
        // The function is first wrapped in a LuaFunction handle, and the factory then makes a
        // delegate of exactly type T around it, which the cast requires.
        if (t == LUA_TFUNCTION) return (T)DelegateFactory.Create(typeof(T), (LuaFunction)s.ToObjectAt(L, idx)!);
        if (t is LUA_TNIL or LUA_TNONE) return null;
        if (s.Objects.At(L, idx) is T d) return d;
        throw Bad(L, idx, argn, "function");
    }
    public override void Push(LuaState s, IntPtr L, T? v, bool byteString = false) => s.PushObjectOrNil(L, v);
}

// ---------------------------------------------------------------- objects

/// <summary>Any value: read as <see cref="LuaState.ToObject"/> gives it, pushed by its run-time type.</summary>
internal sealed class AnyConversion : Conversion<object?>
{
    public override string ScriptName => "any";
    /// <summary>
    /// Matches everything, a missing argument included, so this test never rules out an overload.
    /// </summary>
    public override bool Matches(LuaState s, IntPtr L, int idx) => true;
    public override object? Read(LuaState s, IntPtr L, int idx, int argn) => s.ToObjectAt(L, idx);
    public override void Push(LuaState s, IntPtr L, object? v, bool byteString = false) => s.PushValue(L, v);
}

/// <summary>Bound objects by reference: an object of the class or a subclass, or nil.</summary>
internal sealed class ObjectConversion<T> : Conversion<T?> where T : class
{
    // a parameter of such a type may hold strings, numbers or script handles, which cross by value
    private static readonly bool _byRunTimeType = typeof(T).IsInterface || typeof(T) == typeof(ValueType) || typeof(T) == typeof(Enum)
        || typeof(T) == typeof(Delegate) || typeof(T) == typeof(MulticastDelegate) || typeof(T).IsAssignableFrom(typeof(LuaHandle));

    /// <summary>
    /// Tests the type only. A destroyed object still matches, and the error comes from Read.
    /// </summary>
    public override bool Matches(LuaState s, IntPtr L, int idx)
    {
        int lt = lua_type(L, idx);
        return lt == LUA_TNIL || (lt == LUA_TUSERDATA && s.Objects.At(L, idx) is T);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public override T? Read(LuaState s, IntPtr L, int idx, int argn)
    {
        // The object is looked up before the Lua type is asked for, so the usual case, a live
        // object of the right type, needs no lua_type call.
        object? o = s.Objects.At(L, idx);
        if (o is T t)
        {
            // A destroyed object has the right type but must not reach C# code, so it gets its own
            // error instead of a type mismatch.
            if (LuaState.IsDestroyed(o)) throw LuaMarshal.Destroyed(typeof(T));
            return t;
        }
        // No object was found, so nil has to be told from a wrong value: nil becomes null, while a
        // number or a plain table throws.
        if (o == null && IsNil(L, idx)) return null;
        throw Bad(L, idx, argn, typeof(T).Name);
    }

    public override void Push(LuaState s, IntPtr L, T? v, bool byteString = false)
    {
        // An interface-typed result that holds a string at run time should reach the script as a
        // string, not as a wrapped object, so the value decides how it is pushed and not T.
        if (_byRunTimeType) s.PushValue(L, v);
        else s.PushObjectOrNil(L, v);
    }
}

/// <summary>
/// Value types other than numbers: boxed copies in userdata. A list of numbers ({0, 0, 1, 1} for a curve key)
/// also makes one, through the type's public constructor taking that many numbers (later parameters optional).
/// </summary>
internal sealed unsafe class StructConversion<T> : Conversion<T> where T : struct
{
    /// <summary>
    /// Found by reflection once per T. bool and char count as primitive, so they are excluded by
    /// name. Sorting by parameter count makes FromNumbers pick the shortest constructor that fits.
    /// </summary>
    private static readonly System.Reflection.ConstructorInfo[] _numeric = typeof(T).GetConstructors()
        .Where(c => c.GetParameters().Length > 0 && c.GetParameters().All(p => p.ParameterType.IsPrimitive && p.ParameterType != typeof(bool) && p.ParameterType != typeof(char)))
        .OrderBy(c => c.GetParameters().Length).ToArray();

    // overloads are told apart by the boxed value only
    public override bool Matches(LuaState s, IntPtr L, int idx) => lua_type(L, idx) == LUA_TUSERDATA && s.Objects.At(L, idx) is T;

    public override T Read(LuaState s, IntPtr L, int idx, int argn)
    {
        // Unboxing copies the value, so changes made by the called method do not reach the
        // script's object.
        if (s.Objects.At(L, idx) is T t) return t;
        if (lua_type(L, idx) == LUA_TTABLE && FromNumbers(L, idx) is { } made) return made;
        throw Bad(L, idx, argn, typeof(T).Name);
    }

    /// <summary>
    /// Returns null when the table cannot make a T, and Read turns that into the argument error.
    /// The stack is left as it was found on each return.
    /// </summary>
    private static T? FromNumbers(IntPtr L, int idx)
    {
        // lua_rawgeti pushes each element, which would shift what a relative index points at, so
        // the table's index is made absolute first.
        int abs = lua_absindex(L, idx);
        int n = (int)lua_rawlen(L, abs);
        // An empty table is refused, even though a constructor with only optional parameters could
        // accept it.
        if (n == 0) return null;
        var nums = new double[n];
        for (int i = 0; i < n; i++)
        {
            lua_rawgeti(L, abs, i + 1);
            // Tests the actual type, so a numeral such as "1" makes the whole list fail, unlike a
            // plain number argument.
            bool isNum = lua_type(L, -1) == LUA_TNUMBER;
            nums[i] = isNum ? lua_tonumberx(L, -1, null) : 0;
            // Pops the element before the early return below, so a bad element leaves nothing
            // behind on the stack.
            lua_settop(L, -2);
            if (!isNum) return null;
        }
        // Needs room for all n numbers and defaults for the rest. With constructors of two, four
        // and six parameters, {0, 0, 1, 1} skips the first as too short and takes the second; the
        // six-parameter one is never looked at.
        var ctor = _numeric.FirstOrDefault(c => c.GetParameters() is var ps && ps.Length >= n && ps.Skip(n).All(p => p.HasDefaultValue));
        if (ctor == null) return null;
        var ps = ctor.GetParameters();
        var args = new object?[ps.Length];
        // Converts each double to its parameter's type and fills the tail with declared defaults.
        // Convert rounds to the nearest whole number, halves to even, so 1.6 becomes 2 for an int
        // parameter, where an ordinary int argument would be cut to 1.
        for (int i = 0; i < ps.Length; i++)
            args[i] = i < n ? Convert.ChangeType(nums[i], ps[i].ParameterType, System.Globalization.CultureInfo.InvariantCulture) : ps[i].DefaultValue;
        return (T)ctor.Invoke(args);
    }

    /// <summary>
    /// PushObject receives a boxed copy, so later changes to the C# variable do not show in the
    /// script.
    /// </summary>
    public override void Push(LuaState s, IntPtr L, T v, bool byteString = false) => s.PushObject(L, v);
}

/// <summary>
/// Adds nil to another converter. The inner one is held in its untyped form, so values pass through
/// it boxed.
/// </summary>
internal sealed class NullableConversion<T> : Conversion<T?> where T : struct
{
    private static readonly Conversion _inner = Conversions.For(typeof(T));

    public override string ScriptName => _inner.ScriptName + "?";
    public override Type Type => typeof(T?);
    public override bool Matches(LuaState s, IntPtr L, int idx) => lua_type(L, idx) == LUA_TNIL || _inner.Matches(s, L, idx);
    /// <summary>
    /// Nil must be tested before the inner converter sees it: BooleanConversion would read nil as
    /// false, and a bool? could then never be null.
    /// </summary>
    public override T? Read(LuaState s, IntPtr L, int idx, int argn) => IsNil(L, idx) ? null : (T)_inner.ReadBoxed(s, L, idx, argn)!;
    public override void Push(LuaState s, IntPtr L, T? v, bool byteString = false)
    {
        if (v is { } x) _inner.PushBoxed(s, L, x);
        else lua_pushnil(L);
    }
}

/// <summary>
/// A <see cref="Type"/>: a registered class table (as in <c>go:AddComponent(Halvix.ClientBehaviour)</c>) or a type object.
/// </summary>
internal sealed class TypeConversion : Conversion<Type?>
{
    public override string ScriptName => "class";
    public override bool Matches(LuaState s, IntPtr L, int idx)
    {
        int lt = lua_type(L, idx);
        // A table counts only if the registry knows it as a class table, so plain data tables do
        // not match a Type parameter.
        return lt == LUA_TNIL || (lt == LUA_TTABLE && s.Registry.ClassOfTable(L, idx) != null) || s.Objects.At(L, idx) is Type;
    }
    public override Type? Read(LuaState s, IntPtr L, int idx, int argn)
    {
        int t = lua_type(L, idx);
        if (t is LUA_TNIL or LUA_TNONE) return null;
        if (t == LUA_TTABLE && s.Registry.ClassOfTable(L, idx) is { } cls) return cls.Type;
        if (s.Objects.At(L, idx) is Type type) return type;
        throw Bad(L, idx, argn, "class");
    }
    /// <summary>
    /// Goes out as a type object, not as the class table, even for a registered class. Read accepts
    /// both forms, so it can be passed back.
    /// </summary>
    public override void Push(LuaState s, IntPtr L, Type? v, bool byteString = false) => s.PushObjectOrNil(L, v);
}

// ---------------------------------------------------------------- arrays and lists

/// <summary>Arrays: a Lua array table is copied in element by element; array and list objects are taken or copied.</summary>
internal sealed class ArrayConversion<T> : Conversion<T[]?>
{
    /// <summary>
    /// Used for the name only; elements are read through Conversion&lt;T&gt;.Instance, which avoids
    /// boxing each one.
    /// </summary>
    private static readonly Conversion _element = Conversions.For(typeof(T));

    public override string ScriptName => _element.ScriptName + "[]";
    /// <summary>
    /// Any table matches, since its elements are not examined. Overloads taking int[] and string[]
    /// are not told apart by a table argument.
    /// </summary>
    public override bool Matches(LuaState s, IntPtr L, int idx) => lua_type(L, idx) is LUA_TTABLE or LUA_TNIL || s.Objects.At(L, idx) is IList;
    public override T[]? Read(LuaState s, IntPtr L, int idx, int argn)
    {
        int t = lua_type(L, idx);
        if (t is LUA_TNIL or LUA_TNONE) return null;
        if (t == LUA_TTABLE)
        {
            // The raw length ignores a __len metamethod. In a table with holes it may be any
            // border, so elements after a nil can be left out.
            int n = (int)lua_rawlen(L, idx);
            var arr = new T[n];
            // Needed because each element is pushed on top, which would make a relative index
            // point at the wrong value. This also lets nested arrays work, whose table is read at
            // -1.
            int abs = lua_absindex(L, idx);
            for (int i = 0; i < n; i++)
            {
                lua_rawgeti(L, abs, i + 1);
                // Errors carry argn of the whole array, as an element has no argument number. A
                // nil element follows the element type's rule: null for a string, false for a
                // bool, an error for a number.
                try { arr[i] = Conversion<T>.Instance.Read(s, L, -1, argn); }
                finally { lua_settop(L, -2); }
            }
            return arr;
        }
        object? o = s.Objects.At(L, idx);
        // An array object of the right type is passed as it is, so C# and the script share it.
        // Other lists are converted into a new array.
        if (o is T[] a) return a;
        if (o is IList list) return ListConversion<T>.Copy(list, argn).ToArray();
        throw Bad(L, idx, argn, "table");
    }
    public override void Push(LuaState s, IntPtr L, T[]? v, bool byteString = false) => s.PushObjectOrNil(L, v);
}

/// <summary>
/// A <c>List&lt;T&gt;</c>: a Lua array table is copied into a new list, a list object of the same type is passed as it
/// is (the receiver decides whether to copy), another list or array object is copied.
/// </summary>
internal sealed class ListConversion<T> : Conversion<List<T>?>
{
    public override string ScriptName => Conversions.For(typeof(T)).ScriptName + "[]";
    public override bool Matches(LuaState s, IntPtr L, int idx) => lua_type(L, idx) is LUA_TTABLE or LUA_TNIL || s.Objects.At(L, idx) is IList;
    public override List<T>? Read(LuaState s, IntPtr L, int idx, int argn)
    {
        int t = lua_type(L, idx);
        if (t is LUA_TNIL or LUA_TNONE) return null;
        // Table reading is left to the converter of T[], and the list constructor copies the
        // resulting array into storage of its own.
        if (t == LUA_TTABLE) return new List<T>(Conversion<T[]>.Instance.Read(s, L, idx, argn)!);
        object? o = s.Objects.At(L, idx);
        if (o is List<T> same) return same;
        if (o is IList other) return Copy(other, argn);
        throw Bad(L, idx, argn, "table");
    }
    public override void Push(LuaState s, IntPtr L, List<T>? v, bool byteString = false) => s.PushObjectOrNil(L, v);

    /// <summary>
    /// Also serves ArrayConversion. The source list is left unchanged.
    /// </summary>
    internal static List<T> Copy(IList list, int argn)
    {
        var copy = new List<T>(list.Count);
        foreach (var v in list)
        {
            // A null element fails this test even when T is a class and goes to Convert, which
            // returns null for reference types and throws InvalidCastException for value types.
            if (v is T x) copy.Add(x);
            else
            {
                // Converts element by element, so a list of doubles can fill a List<int>, with 1.6
                // rounding to 2, and "12" becomes 12. The invariant culture keeps "1.5" from
                // depending on the machine's settings.
                try { copy.Add((T)Convert.ChangeType(v, typeof(T), System.Globalization.CultureInfo.InvariantCulture)!); }
                catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
                {
                    // Turns the conversion failures into an argument error that names the
                    // offending element's type. For example, 300 in a list for bytes reports Int32
                    // where a list of Byte was expected.
                    throw new LuaArgumentException(argn, $"list of {typeof(T).Name}", v?.GetType().Name ?? "nil");
                }
            }
        }
        return copy;
    }
}
