using System.Reflection;
using System.Runtime.CompilerServices;

namespace ScoopKitchen.Desktop.Platform;

/// <summary>
/// Compiles the game's own code ahead of its first use, on a background thread at start. Without it
/// the first tap on a button, the first run of a routine or a dialog's first opening compiles its
/// code on the frame thread, which costs that frame 2 to 5 ms. Only methods that can be compiled
/// without knowing type arguments are taken; a method the runtime refuses is skipped.
/// </summary>
internal static class CodeWarmup
{
    /// <summary>Starts compiling the given assemblies on a background thread of low priority; the task ends when all are done.</summary>
    public static Task Start(params Assembly[] assemblies)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try { foreach (var a in assemblies) Prepare(a); }
            finally { done.SetResult(); }
        })
        { IsBackground = true, Name = "code warm-up", Priority = ThreadPriority.BelowNormal };
        thread.Start();
        return done.Task;
    }

    /// <summary>Compiles every concrete method and constructor of the assembly's types (nested and generated ones too). Returns how many.</summary>
    public static int Prepare(Assembly assembly)
    {
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
        int prepared = 0;
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters || type.IsInterface) continue;
            foreach (var method in type.GetMethods(all))
                if (TryPrepare(method)) prepared++;
            foreach (var ctor in type.GetConstructors(all))
                if (TryPrepare(ctor)) prepared++;
        }
        return prepared;
    }

    private static bool TryPrepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters) return false;
        if ((method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return false;
        if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0) return false;
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or TypeLoadException or BadImageFormatException or MissingMethodException)
        {
            return false;
        }
    }
}
