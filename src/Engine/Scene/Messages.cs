using System.Collections.Concurrent;
using System.Reflection;

namespace ScoopKitchen.Engine;

/// <summary>Calls operations by name on components (messages, delayed calls), with cached look-ups.</summary>
public static class Messages
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Cache = new();

    /// <summary>Finds an operation with no parameter or one parameter that fits the argument.</summary>
    public static MethodInfo? FindOperation(Type type, string name, object? argument)
    {
        var key = (type, name + "|" + (argument?.GetType().FullName ?? "-"));
        return Cache.GetOrAdd(key, _ =>
        {
            MethodInfo? noArg = null;
            for (var t = type; t != null; t = t.BaseType)
            {
                foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != name || m.IsGenericMethod) continue;
                    var ps = m.GetParameters();
                    if (ps.Length == 1 && (argument is null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsInstanceOfType(argument)))
                        return m;
                    if (ps.Length == 0) noArg ??= m;
                }
            }
            return noArg;
        });
    }

    /// <summary>Invokes the named operation on the component; false when it has none.</summary>
    public static bool Invoke(Component component, string operation, object? argument)
    {
        var m = FindOperation(component.GetType(), operation, argument);
        if (m is null) return false;
        if (OperationCall.TryCall(OperationCall.Bind(m, component), argument)) return true;
        try
        {
            m.Invoke(component, m.GetParameters().Length == 1 ? new[] { argument } : null);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
        return true;
    }

    /// <summary>Sends a message to every enabled component of the object that has the operation.</summary>
    public static void Send(SceneObject target, string operation, object? argument)
    {
        var list = target.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed || !c.enabled) continue;
            Invoke(c, operation, argument);
        }
    }
}
