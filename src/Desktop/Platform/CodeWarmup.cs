using System.Diagnostics.CodeAnalysis;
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
    /// <summary>
    /// The engine's, the game's and the program's code; then the look-ups of the operations that
    /// delayed calls and messages name, for every component type, so a first delayed call does not
    /// search the type on the frame thread.
    /// </summary>
    public static Task StartForGame(Engine.GameLog log)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        int methods = 0;
        var game = typeof(Game.PrintScreen).Assembly;
        return Start(StartDelay, () =>
        {
            methods = LookUpOperations(typeof(Engine.GameEngine).Assembly) + LookUpOperations(game);
            log.Info($"Code compiled ahead in {(System.Diagnostics.Stopwatch.GetElapsedTime(start) - StartDelay).TotalMilliseconds:0} ms ({methods} operations looked up)");
        }, typeof(Engine.GameEngine).Assembly, game, typeof(CodeWarmup).Assembly);
    }

    /// <summary>Fills the operation look-up for every component type of the assembly and each of its method names (called without an argument).</summary>
    internal static int LookUpOperations(Assembly assembly)
    {
        int n = 0;
        foreach (var type in assembly.GetTypes())
        {
            if (!type.IsSubclassOf(typeof(Engine.Component)) || type.IsAbstract || type.ContainsGenericParameters) continue;
            var names = new HashSet<string>(StringComparer.Ordinal);
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
                foreach (var m in t.GetMethods(All))
                    if (!m.IsSpecialName && !m.IsGenericMethod && m.GetParameters().Length <= 1) names.Add(m.Name);
            foreach (var name in names)
            {
                Engine.Messages.FindOperation(type, name, null);
                n++;
            }
        }
        return n;
    }

    /// <summary>
    /// Starts compiling the given assemblies on a background thread of low priority, then runs
    /// <paramref name="then"/> there (a first use of shared code whose compiled form depends on its
    /// use, like the look-up of operations called by name); the task ends when all are done.
    /// </summary>
    public static Task Start(Action? then, params Assembly[] assemblies) => Start(TimeSpan.Zero, then, assemblies);

    /// <summary>
    /// How long after the first frame the game's warm-up begins: the first frames (the first scene
    /// settling) keep the machine to themselves, and the warm-up is done before a player's first
    /// tap can come (a tap a second after the start found its code still uncompiled with a later start).
    /// </summary>
    public static readonly TimeSpan StartDelay = TimeSpan.FromSeconds(0.25);

    /// <summary>As <see cref="Start(Action?, Assembly[])"/>, after waiting <paramref name="delay"/> on the background thread.</summary>
    public static Task Start(TimeSpan delay, Action? then, params Assembly[] assemblies)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try
            {
                if (delay > TimeSpan.Zero) Thread.Sleep(delay);
                // A natively compiled program has all its code already: only the look-ups are left.
                if (RuntimeFeature.IsDynamicCodeSupported)
                    foreach (var a in assemblies) Prepare(a);
                then?.Invoke();
            }
            catch (Exception e) when (e is not OutOfMemoryException) { }
            finally { done.SetResult(); }
        })
        { IsBackground = true, Name = "code warm-up", Priority = ThreadPriority.BelowNormal };
        thread.Start();
        return done.Task;
    }

    /// <summary>
    /// Compiles every concrete method and constructor of the assembly's types (nested and generated
    /// ones too), then those of the closed generic types its fields, signatures and locals use (a list
    /// or dictionary of the game's own structs is compiled for that use only). Returns how many.
    /// </summary>
    [RequiresDynamicCode(JitOnly)]
    public static int Prepare(Assembly assembly)
    {
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
        int prepared = 0;
        var used = new HashSet<Type>();
        var genericCalls = new HashSet<MethodInfo>();
        var calledTypes = new HashSet<Type>();
        var declared = new List<MethodBase>();
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters || type.IsInterface) continue;
            foreach (var field in type.GetFields(All)) Note(field.FieldType, used);
            foreach (var method in type.GetMethods(All)) declared.Add(method);
            foreach (var ctor in type.GetConstructors(All)) declared.Add(ctor);
        }
        foreach (var method in declared)
        {
            // One read of the body serves both: reading it allocates.
            var body = NoteSignature(method, used);
            if (body != null) GenericCallSites.Scan(method, body, genericCalls, calledTypes);
        }
        // First what a first tap meets most (the collections and generic helpers the code calls; a
        // collection's interface methods are compiled only by a first call), then the rest.
        prepared += GenericCallSites.Prepare(genericCalls, calledTypes,
            static (m, args) => TryPrepare(m, args.Select(a => a.TypeHandle).ToArray()));
        foreach (var type in calledTypes) Note(type, used);
        foreach (var type in used) prepared += CollectionWarmup.Exercise(type);
        foreach (var type in used)
        {
            var instantiation = type.GetGenericArguments().Select(a => a.TypeHandle).ToArray();
            foreach (var method in type.GetMethods(All))
                if (TryPrepare(method, instantiation)) prepared++;
            foreach (var ctor in type.GetConstructors(All))
                if (TryPrepare(ctor, instantiation)) prepared++;
        }
        foreach (var method in declared)
            if (TryPrepare(method)) prepared++;
        return prepared;
    }

    internal const string JitOnly = "Compiles code at run time; a natively compiled program has it all already.";

    private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>Notes the closed generic types of the signature and locals; returns the body (null: none or unreadable).</summary>
    [RequiresDynamicCode(JitOnly)]
    private static MethodBody? NoteSignature(MethodBase method, HashSet<Type> used)
    {
        if (method.ContainsGenericParameters) return null;
        if (method is MethodInfo m) Note(m.ReturnType, used);
        foreach (var p in method.GetParameters()) Note(p.ParameterType, used);
        try
        {
            if (method.GetMethodBody() is not { } body) return null;
            foreach (var local in body.LocalVariables) Note(local.LocalType, used);
            return body;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or BadImageFormatException) { return null; }
    }

    /// <summary>Notes a closed generic type (and those among its arguments, and its nested enumerators).</summary>
    [RequiresDynamicCode(JitOnly)]
    private static void Note(Type type, HashSet<Type> used)
    {
        while (type.HasElementType) type = type.GetElementType()!;
        if (!type.IsGenericType || type.ContainsGenericParameters || !used.Add(type)) return;
        var args = type.GetGenericArguments();
        foreach (var a in args) Note(a, used);
        foreach (var nested in type.GetGenericTypeDefinition().GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (nested.GetGenericArguments().Length != args.Length) continue;
            try { Note(nested.MakeGenericType(args), used); }
            catch (ArgumentException) { }
        }
    }

    private static bool TryPrepare(MethodBase method, RuntimeTypeHandle[]? instantiation = null)
    {
        if (method.IsAbstract || method.ContainsGenericParameters) return false;
        if ((method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return false;
        if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0) return false;
        try
        {
            if (instantiation is { Length: > 0 }) RuntimeHelpers.PrepareMethod(method.MethodHandle, instantiation);
            else RuntimeHelpers.PrepareMethod(method.MethodHandle);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or TypeLoadException or BadImageFormatException or MissingMethodException)
        {
            return false;
        }
    }
}
