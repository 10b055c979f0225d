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
        var engine = typeof(Component).Assembly;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic || (assembly != engine && !ReferencesEngine(assembly, engine)))
                continue;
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
