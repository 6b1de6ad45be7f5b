/*
 * Writes template values into the members of live objects. Apply finds each member through
 * MemberSetters and either fills the existing nested object or sets what Convert returns. Convert
 * picks a rule from the target type and the kind of value, and calls back into Apply when it has
 * to build an object from named members, so the two recurse together. Conversion errors are thrown
 * inside Convert and turned into warnings by Apply, which then goes on with the next field.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Vale.Engine.Templates;

/// <summary>Turns template values into values of a member's type.</summary>
internal sealed class ValueConverter
{
    /// <summary>
    /// Receives the type the member wants along with the reference; Convert returns its result as
    /// it is.
    /// </summary>
    readonly Func<TemplateValue.ObjectRef, Type, object?> _resolveObject;
    readonly Action<string> _warn;

    public ValueConverter(Func<TemplateValue.ObjectRef, Type, object?> resolveObject, Action<string> warn)
    {
        _resolveObject = resolveObject;
        _warn = warn;
    }

    /// <summary>Writes <paramref name="fields"/> into <paramref name="target"/>; a field that cannot be set is reported and skipped.</summary>
    public void Apply(object target, IReadOnlyList<KeyValuePair<string, TemplateValue>> fields, string where)
    {
        var type = target.GetType();
        foreach (var (name, value) in fields)
        {
            var m = MemberSetters.Find(type, name);
            if (m == null) { _warn($"{where}: {type.Name} has no field \"{name}\""); continue; }
            try
            {
                if (m.Set == null || (value is TemplateValue.Obj && !IsLeaf(m.MemberType)))
                {
                    // Read-only members and nested records are filled in place when they already exist.
                    var existing = m.Get(target);
                    // Value types are left out because Get returns a boxed copy, and writes into
                    // that would not reach the target. Filling in place leaves members that the
                    // template does not name at their current values.
                    if (existing != null && value is TemplateValue.Obj o && !m.MemberType.IsValueType)
                    {
                        Apply(existing, o.Members, where + "." + name);
                        continue;
                    }
                    if (m.Set == null) { _warn($"{where}: {type.Name}.{m.Name} cannot be set"); continue; }
                }
                m.Set(target, Convert(value, m.MemberType, where + "." + name));
            }
            catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException or ArgumentException or MissingMethodException)
            {
                _warn($"{where}: {type.Name}.{m.Name}: {e.Message}");
            }
        }
    }

    /// <summary>
    /// Types that are replaced as a whole: for a settable member of one of these, an object value
    /// goes straight to Convert instead of into the current value.
    /// </summary>
    static bool IsLeaf(Type t) => t.IsPrimitive || t == typeof(string) || t.IsEnum || typeof(EngineObject).IsAssignableFrom(t);

    /// <summary>
    /// The order of the tests matters, since several rules can fit one value: references come
    /// before all type rules, and the three-number rotation before the general number list.
    /// </summary>
    public object? Convert(TemplateValue v, Type t, string where)
    {
        var under = Nullable.GetUnderlyingType(t);
        // Null becomes the default of a plain value type (0 for int) and null for classes and
        // nullables.
        if (v is TemplateValue.Null) return t.IsValueType && under == null ? Activator.CreateInstance(t) : null;
        if (under != null) t = under;

        switch (v)
        {
            case TemplateValue.AssetRef a:
                // Returns null instead of throwing, so the member is set to null, and within a
                // list the other items keep their places.
                if (a.Asset == null) { _warn($"{where}: asset \"{a.Name}\" of bundle \"{a.Bundle}\" was not found"); return null; }
                if (t.IsInstanceOfType(a.Asset)) return a.Asset;
                if (t == typeof(Sprite) && a.Asset is Texture2D tex) return Sprite.Create(tex);
                throw new InvalidCastException($"asset \"{a.Name}\" is a {a.Asset.GetType().Name}, not a {t.Name}");
            case TemplateValue.ObjectRef r:
                return _resolveObject(r, t);
        }

        // The target type gives no guidance here, so the value takes its natural form: double,
        // string, bool, array or dictionary.
        if (t == typeof(object)) return Plain(v);
        if (t == typeof(string)) return v switch
        {
            TemplateValue.Str s => s.Value,
            TemplateValue.Number n => n.Value.ToString(CultureInfo.InvariantCulture),
            TemplateValue.Bool b => b.Value ? "true" : "false",
            _ => throw new FormatException("expected text"),
        };
        if (t == typeof(bool)) return v switch
        {
            TemplateValue.Bool b => b.Value,
            TemplateValue.Number n => n.Value != 0,
            _ => throw new FormatException("expected true or false"),
        };
        if (t.IsEnum) return v switch
        {
            TemplateValue.Str s => Enum.Parse(t, s.Value, ignoreCase: true),
            TemplateValue.Number n => Enum.ToObject(t, (long)n.Value),
            _ => throw new FormatException($"expected a {t.Name} name"),
        };
        if (t.IsPrimitive || t == typeof(decimal))
        {
            double d = v switch
            {
                TemplateValue.Number n => n.Value,
                TemplateValue.Bool b => b.Value ? 1 : 0,
                TemplateValue.Str s => double.Parse(s.Value, CultureInfo.InvariantCulture),
                _ => throw new FormatException($"expected a number for {t.Name}"),
            };
            // Whole-number targets round to the nearest, with halves going to the even side: 2.5
            // gives 2 and 3.5 gives 4. A value out of range, such as 300 for a byte, throws
            // OverflowException, which Apply reports.
            return System.Convert.ChangeType(d, t, CultureInfo.InvariantCulture);
        }
        // Three numbers are angles in degrees about x, y and z, so [0, 90, 0] is a quarter turn
        // about y. Four numbers go on to FromNumbers and are taken as the raw components.
        if (t == typeof(Quaternion) && v is TemplateValue.List { Items.Count: 3 } euler)
        {
            var e = Numbers(euler, 3);
            const float k = MathF.PI / 180f;
            // The method takes yaw, pitch, roll, which is y, x, z; hence the swapped indices.
            return Quaternion.CreateFromYawPitchRoll(e[1] * k, e[0] * k, e[2] * k);
        }
        if (t.IsArray && v is TemplateValue.List arr)
        {
            var et = t.GetElementType()!;
            var a = Array.CreateInstance(et, arr.Items.Count);
            for (int i = 0; i < arr.Items.Count; i++) a.SetValue(Convert(arr.Items[i], et, $"{where}[{i}]"), i);
            return a;
        }
        if (v is TemplateValue.List list && t.IsGenericType && typeof(IList).IsAssignableFrom(t))
        {
            var et = t.GetGenericArguments()[0];
            var l = (IList)Activator.CreateInstance(t)!;
            // An item that cannot be converted throws and abandons the whole list, so Apply leaves
            // the member unset and warns.
            for (int i = 0; i < list.Items.Count; i++) l.Add(Convert(list.Items[i], et, $"{where}[{i}]"));
            return l;
        }
        // An empty list counts as all numbers too, so it needs a constructor that can be called
        // without arguments.
        if (v is TemplateValue.List nums && nums.Items.All(x => x is TemplateValue.Number)) return FromNumbers(t, Numbers(nums, nums.Items.Count));
        if (v is TemplateValue.List items && ListConstructor(t) is { } listCtor)
        {
            // a type made from a list of its parts (an animation curve from its keys)
            var et = listCtor.GetParameters()[0].ParameterType.GetElementType()!;
            var parts = Array.CreateInstance(et, items.Items.Count);
            for (int i = 0; i < items.Items.Count; i++) parts.SetValue(Convert(items.Items[i], et, $"{where}[{i}]"), i);
            try { return listCtor.Invoke([parts]); }
            catch (TargetInvocationException e) when (e.InnerException is ArgumentException inner) { throw inner; }
        }
        // Text members have returned by now, so a string starting with # stays text there and is
        // read as a colour only for other types.
        if (v is TemplateValue.Str hex && hex.Value.StartsWith('#')) return FromNumbers(t, ParseColour(hex.Value));
        if (v is TemplateValue.Obj obj)
        {
            var inst = Activator.CreateInstance(t) ?? throw new MissingMethodException($"{t.Name} cannot be created");
            // The instance is held as object, so a struct is filled inside its box and that same
            // box is returned. Fields that fail are warned about one by one and the rest are kept.
            Apply(inst, obj.Members, where);
            return inst;
        }
        throw new FormatException($"cannot make a {t.Name} from {v.GetType().Name.ToLowerInvariant()}");
    }

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, ConstructorInfo?> _listCtors = new();

    /// <summary>The public constructor taking one array, if the type has one.</summary>
    static ConstructorInfo? ListConstructor(Type t) => _listCtors.GetOrAdd(t, static t => t.IsArray || t.IsPrimitive ? null :
        t.GetConstructors(BindingFlags.Public | BindingFlags.Instance).FirstOrDefault(c => c.GetParameters() is [{ ParameterType.IsArray: true }]));

    static float[] Numbers(TemplateValue.List l, int count) =>
        l.Items.Take(count).Select(x => x is TemplateValue.Number n ? (float)n.Value : throw new FormatException("expected numbers")).ToArray();

    /// <summary>"#rrggbb" or "#rrggbbaa" as four numbers from 0 to 1.</summary>
    static float[] ParseColour(string s)
    {
        var h = s[1..];
        if (h.Length is not (6 or 8) || !uint.TryParse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var x))
            throw new FormatException($"\"{s}\" is not a colour");
        // Six digits get an opaque alpha: ff8000 becomes ff8000ff, which gives 1, about 0.502, 0
        // and 1.
        if (h.Length == 6) x = (x << 8) | 0xFF;
        return [(x >> 24 & 0xFF) / 255f, (x >> 16 & 0xFF) / 255f, (x >> 8 & 0xFF) / 255f, (x & 0xFF) / 255f];
    }

    /// <summary>A struct or class from a list of numbers: the public constructor taking that many numbers.</summary>
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, int), ConstructorInfo?> _numberCtors = new();

    /// <summary>
    /// Takes the constructor with the fewest parameters that fits, so optional ones are used only
    /// when no shorter one does. The choice is cached per type and count, a failed search included.
    /// </summary>
    static object FromNumbers(Type t, float[] n)
    {
        var c = _numberCtors.GetOrAdd((t, n.Length), static k => k.Item1.GetConstructors(BindingFlags.Public | BindingFlags.Instance)
            .OrderBy(c => c.GetParameters().Length)
            // Parameters beyond the numbers given must be optional ("new Color(r, g, b)" with a default alpha).
            .FirstOrDefault(c => c.GetParameters() is var ps && ps.Length >= k.Item2 && ps.All(p => p.ParameterType.IsPrimitive)
                                 && ps.Skip(k.Item2).All(p => p.HasDefaultValue)))
            ?? throw new FormatException($"{t.Name} has no constructor taking {n.Length} numbers");
        var ps = c.GetParameters();
        var args = new object?[ps.Length];
        // Decided for the whole list: for byte parameters [1, 0.5, 0] becomes 255, 128, 0, while
        // in [255, 1, 0] the 1 stays 1. Colours parsed from hex are at most 1, so they are scaled
        // back up, and the rounding restores the exact byte.
        bool unit = n.All(x => x <= 1f);
        for (int i = 0; i < ps.Length; i++)
        {
            var pt = ps[i].ParameterType;
            if (i >= n.Length) { args[i] = ps[i].DefaultValue; continue; }
            // Byte colours take 0..255 where float colours take 0..1.
            args[i] = pt == typeof(float) ? n[i] : System.Convert.ChangeType(pt == typeof(byte) && unit ? MathF.Round(n[i] * 255f) : n[i], pt, CultureInfo.InvariantCulture);
        }
        return c.Invoke(args);
    }

    static object? Plain(TemplateValue v) => v switch
    {
        TemplateValue.Bool b => b.Value,
        TemplateValue.Number n => n.Value,
        TemplateValue.Str s => s.Value,
        TemplateValue.List l => l.Items.Select(Plain).ToArray(),
        TemplateValue.Obj o => o.Members.ToDictionary(m => m.Key, m => Plain(m.Value)),
        _ => null,
    };
}
