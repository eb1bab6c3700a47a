using System.Reflection;
using System.Reflection.Emit;

namespace ScoopKitchen.Desktop.Platform;

/// <summary>
/// Reads a method's IL for the methods it calls, to find what preparing the declared members
/// misses: generic methods closed over the game's types (a parse of an enum, a look-up helper, the
/// engine's own generic helpers) and generic types that appear only in calls.
/// </summary>
internal static class GenericCallSites
{
    private static readonly Dictionary<short, OperandType> Operands = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .GroupBy(o => o.Value)
        .ToDictionary(g => g.Key, g => g.First().OperandType);

    private const int MethodSpecTable = 0x2B;

    /// <summary>Adds the closed generic methods the body calls to <paramref name="methods"/> and the closed generic types it calls into to <paramref name="types"/>.</summary>
    public static void Scan(MethodBase method, HashSet<MethodInfo> methods, HashSet<Type> types)
    {
        MethodBody? body;
        try { body = method.GetMethodBody(); }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or BadImageFormatException) { return; }
        if (body != null) Scan(method, body, methods, types);
    }

    /// <summary>As <see cref="Scan(MethodBase, HashSet{MethodInfo}, HashSet{Type})"/>, with the body already read.</summary>
    public static void Scan(MethodBase method, MethodBody body, HashSet<MethodInfo> methods, HashSet<Type> types)
    {
        byte[]? il;
        try { il = body.GetILAsByteArray(); }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or BadImageFormatException) { return; }
        if (il is null) return;
        var typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int i = 0;
        while (i < il.Length)
        {
            short code = il[i++];
            if (code == 0xFE && i < il.Length) code = unchecked((short)(0xFE00 | il[i++]));
            if (!Operands.TryGetValue(code, out var operand)) return;
            if (operand == OperandType.InlineMethod && i + 4 <= il.Length)
            {
                int token = BitConverter.ToInt32(il, i);
                // Only instantiations of generic methods are resolved: resolving every callee would
                // fill the reflection caches of every type called into (megabytes, and a collection).
                if ((token >>> 24) == MethodSpecTable)
                try
                {
                    var callee = method.Module.ResolveMethod(token, typeArgs, methodArgs);
                    if (callee is MethodInfo { IsGenericMethod: true, ContainsGenericParameters: false } g) methods.Add(g);
                    if (callee?.DeclaringType is { IsGenericType: true, ContainsGenericParameters: false } t) types.Add(t);
                }
                catch (Exception e) when (e is ArgumentException or TypeLoadException or MissingMemberException or BadImageFormatException or FileNotFoundException) { }
            }
            i += operand switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * (i + 4 <= il.Length ? BitConverter.ToInt32(il, i) : 0),
                _ => 4,
            };
        }
    }

    /// <summary>
    /// Compiles the closed generic methods found, and those they call in turn (a generic helper
    /// calling another), a few levels deep. Returns how many were prepared.
    /// </summary>
    public static int Prepare(HashSet<MethodInfo> found, HashSet<Type> types, Func<MethodBase, Type[], bool> prepare, int depth = 3)
    {
        int prepared = 0;
        var done = new HashSet<MethodInfo>();
        var next = found.ToList();
        // Types met below the game's own code are not followed: the framework's generic helpers reach far.
        var deeper = new HashSet<Type>();
        for (int level = 0; level < depth && next.Count > 0; level++)
        {
            var more = new HashSet<MethodInfo>();
            foreach (var m in next)
            {
                if (!done.Add(m)) continue;
                var args = (m.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : Type.EmptyTypes).Concat(m.GetGenericArguments()).ToArray();
                if (prepare(m, args)) prepared++;
                // The empty array of a type is made by its first use (a static constructor): made here.
                if (m.DeclaringType == typeof(Array) && m.Name == nameof(Array.Empty)) m.Invoke(null, null);
                Scan(m, more, level == 0 ? types : deeper);
            }
            next = more.Where(m => !done.Contains(m)).ToList();
        }
        return prepared;
    }
}
