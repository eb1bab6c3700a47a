using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace ScoopKitchen.Desktop.Platform;

/// <summary>
/// Runs the everyday operations of the collections the game's code holds (a list of the engine's
/// structs, a set of keys, a dictionary of tweens by object) once, on a throwaway instance of each.
/// The runtime does not compile a collection's interface methods (Add, the indexer, Remove,
/// Contains, an enumerator's MoveNext) when asked to prepare them, so without a first call here
/// the first tap compiles them on the frame thread. Only the framework's own collections are
/// touched: their operations on a fresh instance have no effect outside it.
/// </summary>
[RequiresDynamicCode(CodeWarmup.JitOnly)]
internal static class CollectionWarmup
{
    private static readonly Type[] Collections =
    {
        typeof(List<>), typeof(Dictionary<,>), typeof(HashSet<>), typeof(Queue<>), typeof(Stack<>),
    };

    /// <summary>Operations that put an item in come first, so that those after find one; emptying ones come last.</summary>
    private static readonly string[] Order = { "Add", "TryAdd", "set_Item", "Enqueue", "Push", "Insert" };
    private static readonly string[] Last = { "Remove", "RemoveAt", "Dequeue", "TryDequeue", "Pop", "TryPop", "Clear" };

    /// <summary>What the game does with its collections during play (the rarer operations are left to their first use).</summary>
    private static readonly string[] Everyday =
    {
        "Add", "TryAdd", "set_Item", "get_Item", "Enqueue", "Push", "Insert", "Contains", "ContainsKey", "TryGetValue",
        "IndexOf", "get_Count", "GetEnumerator", "Peek", "TryPeek", "Remove", "RemoveAt", "Dequeue", "TryDequeue", "Pop", "TryPop", "Clear",
    };

    public static bool Handles(Type type) =>
        type.IsGenericType && !type.ContainsGenericParameters && Array.IndexOf(Collections, type.GetGenericTypeDefinition()) >= 0;

    /// <summary>Runs the operations of one closed collection type; returns how many ran (a throw counts: the code was compiled).</summary>
    public static int Exercise(Type type)
    {
        if (!Handles(type)) return 0;
        object instance;
        try { instance = Activator.CreateInstance(type)!; }
        catch (Exception e) when (e is MissingMethodException or TargetInvocationException or NotSupportedException) { return 0; }
        foreach (var a in type.GetGenericArguments()) TouchComparer(a);
        var methods = type.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            // The others are compiled by preparing them; only the everyday interface methods get a call.
            .Where(m => Array.IndexOf(Everyday, m.Name) >= 0 && (m.IsVirtual || m.Name == "GetEnumerator") && !m.IsGenericMethod && !m.ContainsGenericParameters)
            .OrderBy(m => Array.IndexOf(Order, m.Name) is int i and >= 0 ? i : Array.IndexOf(Last, m.Name) >= 0 ? 100 + Array.IndexOf(Last, m.Name) : 50)
            .ToList();
        int ran = 0;
        foreach (var m in methods)
        {
            if (m.Name == "GetEnumerator" && m.GetParameters().Length == 0)
            {
                if (Call(m, instance) is { } enumerator) ran += Enumerate(enumerator);
                continue;
            }
            if (Arguments(m, type) is not { } args) continue;
            Call(m, instance, args);
            ran++;
        }
        return ran;
    }

    /// <summary>Walks a (boxed) enumerator: MoveNext, Current and Dispose are compiled by their first calls.</summary>
    private static int Enumerate(object enumerator)
    {
        var t = enumerator.GetType();
        int ran = 0;
        foreach (var name in new[] { "MoveNext", "get_Current", "Dispose" })
            if (t.GetMethod(name, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes) is { } m)
            {
                Call(m, enumerator);
                ran++;
            }
        return ran;
    }

    /// <summary>The default comparer of a key or item type builds itself on first use (a static constructor and its type).</summary>
    private static void TouchComparer(Type t)
    {
        try { typeof(EqualityComparer<>).MakeGenericType(t).GetProperty("Default")!.GetValue(null); }
        catch (Exception e) when (e is ArgumentException or TargetInvocationException or NotSupportedException) { }
    }

    private static object? Call(MethodInfo m, object target, object?[]? args = null)
    {
        try { return m.Invoke(target, args); }
        catch (Exception e) when (e is TargetInvocationException or ArgumentException or NotSupportedException or InvalidOperationException or MemberAccessException) { return null; }
    }

    /// <summary>Values for the parameters: an item of the collection's own types, 0, false; null where the call would only throw.</summary>
    private static object?[]? Arguments(MethodInfo m, Type collection)
    {
        var ps = m.GetParameters();
        var args = new object?[ps.Length];
        var own = collection.GetGenericArguments();
        for (int i = 0; i < ps.Length; i++)
        {
            var t = ps[i].ParameterType;
            if (t.IsByRef) t = t.GetElementType()!;
            if (t.IsByRefLike || t.IsPointer) return null;
            if (t == typeof(int)) args[i] = 0;
            else if (t == typeof(bool)) args[i] = false;
            else if (Array.IndexOf(own, t) >= 0) args[i] = Sample(t);
            // Anything else (a delegate, an array to copy into) would only make the call throw: not called.
            else return null;
        }
        return args;
    }

    /// <summary>A value of the type made without running any of its code: the default of a struct, an unconstructed object.</summary>
    private static object? Sample(Type t)
    {
        if (t == typeof(string)) return "";
        if (t.IsValueType) return RuntimeHelpers.GetUninitializedObject(t);
        if (t.IsAbstract || t.IsInterface || t.IsArray || t.ContainsGenericParameters || typeof(Delegate).IsAssignableFrom(t)) return null;
        // An object whose finalizer would later run on fields that were never set is not made.
        if (t.GetMethod("Finalize", BindingFlags.NonPublic | BindingFlags.Instance)?.DeclaringType != typeof(object)) return null;
        try { return RuntimeHelpers.GetUninitializedObject(t); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or MemberAccessException) { return null; }
    }
}
