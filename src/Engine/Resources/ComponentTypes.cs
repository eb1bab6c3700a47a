using System.Reflection;

namespace ScoopKitchen.Engine;

/// <summary>Component classes by their name, as scene files name them. Registered per assembly.</summary>
public static class ComponentTypes
{
    private static readonly Dictionary<string, Type> ByName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> Registered = new();

    static ComponentTypes() => Register(typeof(Component).Assembly);

    public static void Register(Assembly assembly)
    {
        lock (ByName)
        {
            if (!Registered.Add(assembly)) return;
            foreach (var t in assembly.GetTypes())
                if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null)
                    ByName[t.Name] = t;
        }
    }

    public static Type? Find(string name)
    {
        lock (ByName) return ByName.TryGetValue(name, out var t) ? t : null;
    }
}
