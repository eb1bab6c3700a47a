using System.Reflection;

namespace ScoopKitchen.Engine;

/// <summary>
/// A call set up in the scene data: an operation of a component on a target object, with an
/// optional argument. The operation is looked up when the binding is made, so a bad binding is
/// found at load (and by the validator), not at the first tap.
/// </summary>
public sealed class Binding
{
    public SceneObject? target;
    public string component = "";
    public string operation = "";
    public object? argument;
    internal MethodInfo? method;
    internal Type? componentType;
    private object? _boundTo;
    private Delegate? _call;

    public override string ToString() => $"{target?.Path ?? "?"}:{component}.{operation}({argument})";

    /// <summary>Finds the component type and operation; returns an error text or null.</summary>
    public string? Resolve()
    {
        if (target is null) return "the target object is missing";
        componentType = ComponentTypes.Find(component);
        if (componentType is null) return $"unknown component {component}";
        if (target.GetComponent(componentType) is null)
            return $"object {target.Path} has no {component}";
        method = FindMethod(componentType, operation, argument);
        if (method is null) return $"{component} has no operation {operation} taking {(argument is null ? "no argument" : argument.GetType().Name)}";
        return null;
    }

    internal static MethodInfo? FindMethod(Type type, string name, object? argument)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t != null; t = t.BaseType)
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethod) continue;
                var ps = m.GetParameters();
                if (argument is null && ps.Length == 0) return m;
                if (argument != null && ps.Length == 1 && ps[0].ParameterType.IsInstanceOfType(argument)) return m;
            }
        return null;
    }

    public void Invoke()
    {
        if (method is null && Resolve() is string error) throw new InvalidOperationException($"Binding {this}: {error}");
        if (target is null || target.IsDestroyed) return;
        var c = target.GetComponent(componentType!);
        if (c is null) return;
        if (!ReferenceEquals(c, _boundTo))
        {
            _boundTo = c;
            _call = OperationCall.Bind(method!, c);
        }
        if (OperationCall.TryCall(_call, argument)) return;
        try
        {
            method!.Invoke(c, argument is null ? null : new[] { argument });
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }
}

/// <summary>A list of bindings and code callbacks run together (a button's click, a pointer event).</summary>
public sealed class CallList
{
    public List<Binding> bindings = new();
    private List<Action>? _actions;

    public void Add(Action action) => (_actions ??= new()).Add(action);
    public void RemoveAll() { _actions?.Clear(); bindings.Clear(); }
    public int Count => bindings.Count + (_actions?.Count ?? 0);

    public void Invoke(GameEngine engine)
    {
        foreach (var b in bindings.ToArray())
        {
            try { b.Invoke(); }
            catch (Exception e) when (!engine.RethrowErrors) { engine.Log.Warning($"Binding {b} failed: {e}"); }
        }
        if (_actions is null) return;
        foreach (var a in _actions.ToArray())
        {
            try { a(); }
            catch (Exception e) when (!engine.RethrowErrors) { engine.Log.Warning($"Callback failed: {e}"); }
        }
    }
}
