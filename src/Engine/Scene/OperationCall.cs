using System.Reflection;

namespace ScoopKitchen.Engine;

/// <summary>
/// Calls an operation found by name through a delegate bound to its component instead of
/// <see cref="MethodBase.Invoke(object, object[])"/>: reflection builds and compiles a call stub for
/// each method at its second call, which would cost a tap's frame its compilation. Operations with
/// no parameter or one string, float, int or bool parameter, returning nothing, are bound; the
/// others are left to reflection.
/// </summary>
internal static class OperationCall
{
    /// <summary>A delegate for the operation on the target, or null where it is left to reflection.</summary>
    public static Delegate? Bind(MethodInfo method, object target)
    {
        if (method.ReturnType != typeof(void) || method.IsStatic) return null;
        var ps = method.GetParameters();
        var type = ps.Length switch
        {
            0 => typeof(Action),
            1 when ps[0].ParameterType == typeof(string) => typeof(Action<string>),
            1 when ps[0].ParameterType == typeof(float) => typeof(Action<float>),
            1 when ps[0].ParameterType == typeof(int) => typeof(Action<int>),
            1 when ps[0].ParameterType == typeof(bool) => typeof(Action<bool>),
            _ => null,
        };
        return type is null ? null : method.CreateDelegate(type, target);
    }

    /// <summary>Calls the bound operation with the argument; false when the delegate does not take it (then reflection calls).</summary>
    public static bool TryCall(Delegate? call, object? argument)
    {
        switch (call)
        {
            case Action a: a(); return true;
            case Action<string> s when argument is null or string: s((string?)argument!); return true;
            case Action<float> f when argument is float v: f(v); return true;
            case Action<int> i when argument is int v: i(v); return true;
            case Action<bool> b when argument is bool v: b(v); return true;
            default: return false;
        }
    }
}
