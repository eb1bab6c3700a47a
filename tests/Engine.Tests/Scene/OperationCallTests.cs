/*
 * Checks that operations named by strings reach a component's methods, and that repeated calls
 * leave the JIT with nothing new to compile. Bindings are resolved, then invoked, and the same
 * methods are also called through Messages. That first round does all the compiling; a second
 * round runs between two readings of the compiled-method count. The counter's fields then show
 * which calls arrived and with what arguments.
 */
using System.Runtime.CompilerServices;

namespace ScoopKitchen.Engine.Tests;

public class OperationCallTests
{
    /// <summary>Operations called by name only from this test, each of a kind a binding or a delayed call can name.</summary>
    public sealed class Counter : Component
    {
        public int Taps, Steps;
        public string Last = "";
        public float Amount;

        [MethodImpl(MethodImplOptions.NoInlining)] public void Tap() => Taps++;
        [MethodImpl(MethodImplOptions.NoInlining)] public void Say(string what) => Last = what;
        [MethodImpl(MethodImplOptions.NoInlining)] public void Fill(float amount) => Amount = amount;
        [MethodImpl(MethodImplOptions.NoInlining)] public void Step(int n) => Steps += n;
        // Not bound (a result): reflection still calls it.
        [MethodImpl(MethodImplOptions.NoInlining)] public bool Check() => ++Taps > 0;
        /// <summary>
        /// Last is set before the throw, so the body does some work and then fails.
        /// </summary>
        [MethodImpl(MethodImplOptions.NoInlining)] public void Fail() { Last = "failed"; throw new InvalidOperationException("inner"); }
    }

    [Fact]
    public void Bindings_and_messages_call_their_operation_and_a_later_call_compiles_nothing()
    {
        // Registration comes first because the bindings find the component by its type name.
        ComponentTypes.Register(typeof(Counter).Assembly);
        var (engine, canvas) = Fixtures.WithCanvas();
        var o = engine.CreateObject("Counter", canvas, ui: true);
        var counter = o.AddComponent<Counter>();
        var bindings = new[]
        {
            new Binding { target = o, component = nameof(Counter), operation = "Tap" },
            new Binding { target = o, component = nameof(Counter), operation = "Say", argument = "hi" },
            new Binding { target = o, component = nameof(Counter), operation = "Fill", argument = 0.5f },
            new Binding { target = o, component = nameof(Counter), operation = "Step", argument = 2 },
            new Binding { target = o, component = nameof(Counter), operation = "Check" },
        };
        foreach (var b in bindings) Assert.Null(b.Resolve());
        foreach (var b in bindings) b.Invoke();
        Assert.True(Messages.Invoke(counter, "Step", 3));
        Assert.True(Messages.Invoke(counter, "Say", null));

        // Reflection compiles a call stub for a method at its second call; a bound delegate needs none.
        long before = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        for (int i = 0; i < 2; i++)
        {
            // Take(4) leaves out Check, the last binding: reflection calls it, and its second call
            // would raise the count.
            foreach (var b in bindings.Take(4)) b.Invoke();
            Messages.Invoke(counter, "Step", 3);
            Messages.Invoke(counter, "Tap", null);
        }
        long after = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        Assert.Equal(0, after - before);

        // Taps: one by Tap, one by Check, then two per round, so 6. Steps: 2 + 3 + 2 x 5 = 15.
        Assert.Equal((1 + 1 + 2 * 2, 2 + 3 + 2 * (2 + 3), 0.5f), (counter.Taps, counter.Steps, counter.Amount));
        // The null message came before the measured rounds, where the Say binding set "hi" again.
        Assert.Equal("hi", counter.Last);
        // A failing operation throws its own exception, as through reflection.
        var fail = new Binding { target = o, component = nameof(Counter), operation = "Fail" };
        Assert.Equal("inner", Assert.Throws<InvalidOperationException>(fail.Invoke).Message);
    }
}
