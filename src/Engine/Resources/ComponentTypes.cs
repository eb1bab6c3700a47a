using System.Reflection;

namespace ScoopKitchen.Engine;

/// <summary>
/// Component classes by their name, as scene files name them. Registered per assembly. A name
/// belongs to one class only: registering a second class of a name already taken is refused, so
/// a scene file can never build a different class than the one it was written for.
/// </summary>
public static class ComponentTypes
{
    private static readonly Dictionary<string, Type> ByName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> Registered = new();

    static ComponentTypes() => Register(typeof(Component).Assembly);

    /// <summary>Registers every component class of the assembly; throws if one's name is taken by another class.</summary>
    public static void Register(Assembly assembly)
    {
        lock (ByName)
        {
            if (Registered.Contains(assembly)) return;
            var found = new Dictionary<string, Type>(StringComparer.Ordinal);
            foreach (var t in assembly.GetTypes())
            {
                if (!typeof(Component).IsAssignableFrom(t) || t.IsAbstract || t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null) continue;
                if ((ByName.TryGetValue(t.Name, out var taken) || found.TryGetValue(t.Name, out taken)) && taken != t)
                    throw new InvalidOperationException($"Two component classes are named {t.Name}: {taken.FullName} and {t.FullName}");
                found[t.Name] = t;
            }
            foreach (var (name, type) in found) ByName[name] = type;
            Registered.Add(assembly);
        }
    }

    public static Type? Find(string name)
    {
        lock (ByName) return ByName.TryGetValue(name, out var t) ? t : null;
    }
}
