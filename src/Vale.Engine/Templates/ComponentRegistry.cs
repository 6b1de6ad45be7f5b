using System.Collections.Concurrent;
using System.Reflection;

namespace Vale.Engine.Templates;

/// <summary>
/// Component types by the names templates use ("Image", "Vale.Engine.UI.Image", "ClientBehaviour"). Any assembly
/// can register its types; a name nobody registered is looked up once among the loaded assemblies' public
/// component types by simple and full name.
/// </summary>
public static class ComponentRegistry
{
    static readonly ConcurrentDictionary<string, Type> _registered = new(StringComparer.Ordinal);
    static readonly ConcurrentDictionary<string, Type?> _discovered = new(StringComparer.Ordinal);

    public static void Register(string name, Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        _registered[name] = type;
    }

    public static void Register<T>() where T : Component => Register(typeof(T).Name, typeof(T));

    /// <summary>Registers every public concrete component type of an assembly under its simple and full names.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        foreach (var t in ComponentTypes(assembly))
        {
            _registered.TryAdd(t.Name, t);
            _registered[t.FullName!] = t;
        }
    }

    public static Type? Find(string name)
    {
        if (_registered.TryGetValue(name, out var t)) return t;
        return _discovered.GetOrAdd(name, static n =>
        {
            // A full name wins; a simple name prefers the engine's own types, then the first assembly that has it.
            var index = Index();
            return index.Full.TryGetValue(n, out var full) ? full : index.Simple.GetValueOrDefault(n);
        });
    }

    /// <summary>
    /// Looks the loaded assemblies' component types up now (on a worker, say), so the first template instantiated
    /// does not wait for that.
    /// </summary>
    public static void Prepare() => Index();

    /// <summary>Forgets discovery results (after new assemblies were loaded).</summary>
    public static void ClearDiscovered()
    {
        lock (_indexLock) _index = null;
        _discovered.Clear();
    }

    sealed record TypeIndex(int Assemblies, Dictionary<string, Type> Full, Dictionary<string, Type> Simple);

    static TypeIndex? _index;
    static readonly object _indexLock = new();

    // Every public component type of the loaded assemblies that can hold one, engine first, by full and by simple
    // name (the first of each); made once and again when assemblies were loaded since.
    static TypeIndex Index()
    {
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        lock (_indexLock)
        {
            if (_index is { } known && known.Assemblies == assemblies.Length) return known;
            var full = new Dictionary<string, Type>(StringComparer.Ordinal);
            var simple = new Dictionary<string, Type>(StringComparer.Ordinal);
            foreach (var asm in assemblies.OrderBy(a => a == typeof(Component).Assembly ? 0 : 1))
            {
                if (asm.IsDynamic || !References(asm)) continue;
                foreach (var c in ComponentTypes(asm))
                {
                    full.TryAdd(c.FullName!, c);
                    simple.TryAdd(c.Name, c);
                }
            }
            return _index = new TypeIndex(assemblies.Length, full, simple);
        }
    }

    static bool References(Assembly asm)
    {
        var engine = typeof(Component).Assembly;
        if (asm == engine) return true;
        var name = engine.GetName().Name;
        return asm.GetReferencedAssemblies().Any(r => r.Name == name);
    }

    static IEnumerable<Type> ComponentTypes(Assembly asm)
    {
        Type[] types;
        try { types = asm.GetExportedTypes(); }
        catch (Exception e) when (e is ReflectionTypeLoadException or NotSupportedException or FileNotFoundException) { return []; }
        return types.Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition);
    }
}
