using System.Reflection;

namespace Shunt.Engine;

/// <summary>
/// Finds component classes by the names prefabs use: the short class name ("PathSeeker") when
/// exactly one loaded class has it, otherwise the full name ("Shunt.Game.PathSeeker"). Only
/// assemblies that reference the engine can hold components, so only those are scanned; the
/// index is rebuilt when another assembly loads.
/// </summary>
public static class ComponentTypes
{
    private static Dictionary<string, List<Type>>? s_byName;
    private static bool s_listening;

    /// <summary>The component class called <paramref name="name"/>; false with the reason in <paramref name="problem"/>.</summary>
    public static bool TryResolve(string name, out Type type, out string problem)
    {
        var index = Index();
        type = typeof(Component);
        if (!index.TryGetValue(name, out var candidates))
        {
            problem = $"unknown component type '{name}': no component class of that name in the loaded assemblies";
            return false;
        }
        if (candidates.Count > 1)
        {
            var names = new List<string>(candidates.Count);
            foreach (var c in candidates)
                names.Add(c.FullName ?? c.Name);
            names.Sort(StringComparer.Ordinal);
            problem = $"component type '{name}' is ambiguous: {string.Join(", ", names)}; write the full name";
            return false;
        }
        var found = candidates[0];
        if (found.IsAbstract)
        {
            problem = $"component type '{name}' is abstract: name one of its concrete subclasses";
            return false;
        }
        if (found.GetConstructor(BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes) is null)
        {
            problem = $"component type '{name}' has no public parameterless constructor";
            return false;
        }
        type = found;
        problem = string.Empty;
        return true;
    }

    private static Dictionary<string, List<Type>> Index()
    {
        var index = s_byName;
        if (index is not null)
            return index;
        if (!s_listening)
        {
            s_listening = true;
            AppDomain.CurrentDomain.AssemblyLoad += (_, _) => s_byName = null;
        }
        index = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (var assembly in ComponentAssemblies())
        {
            foreach (var t in LoadableTypes(assembly))
            {
                if (!t.IsSubclassOf(typeof(Component)) || t.IsGenericTypeDefinition)
                    continue;
                Add(index, t.Name, t);
                if (t.FullName is { } full)
                    Add(index, full, t);
            }
        }
        s_byName = index;
        return index;
    }

    /// <summary>
    /// The engine and every assembly that references it, loaded or not: the runtime loads an
    /// assembly only when code first touches it, and a prefab may well name the game's
    /// components before any game code has run. So the references of each such assembly are
    /// followed too.
    /// </summary>
    private static List<Assembly> ComponentAssemblies()
    {
        var engine = typeof(Component).Assembly;
        var found = new List<Assembly>();
        var visited = new HashSet<Assembly>();
        var askedFor = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Queue<Assembly>();
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            Visit(assembly);
        while (pending.Count > 0)
        {
            var assembly = pending.Dequeue();
            found.Add(assembly);
            foreach (var reference in assembly.GetReferencedAssemblies())
            {
                if (!askedFor.Add(reference.FullName))
                    continue;
                try
                {
                    Visit(Assembly.Load(reference));
                }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                    // A reference the host does not ship cannot hold a component it uses.
                }
            }
        }
        return found;

        void Visit(Assembly assembly)
        {
            if (!assembly.IsDynamic && visited.Add(assembly) && (assembly == engine || ReferencesEngine(assembly, engine)))
                pending.Enqueue(assembly);
        }
    }

    private static void Add(Dictionary<string, List<Type>> index, string name, Type t)
    {
        if (!index.TryGetValue(name, out var list))
            index[name] = list = new List<Type>(1);
        if (!list.Contains(t))
            list.Add(t);
    }

    private static bool ReferencesEngine(Assembly assembly, Assembly engine)
    {
        string? engineName = engine.GetName().Name;
        foreach (var reference in assembly.GetReferencedAssemblies())
        {
            if (reference.Name == engineName)
                return true;
        }
        return false;
    }

    private static Type[] LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            var types = new List<Type>();
            foreach (var t in e.Types)
            {
                if (t is not null)
                    types.Add(t);
            }
            return types.ToArray();
        }
    }
}
