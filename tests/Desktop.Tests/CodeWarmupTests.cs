using System.Runtime.CompilerServices;
using ScoopKitchen.Desktop.Platform;

namespace ScoopKitchen.Desktop.Tests;

public class CodeWarmupTests
{
    private readonly record struct Pair(int A, float B);

    private static class Untouched
    {
        // A list of the test's own struct: its code exists only for this use.
        private static readonly Dictionary<string, Pair> Seen = new();

        [MethodImpl(MethodImplOptions.NoInlining)]
        public static int Remember(string key, int a)
        {
            Seen[key] = new Pair(a, a * 0.5f);
            return Seen.TryGetValue(key, out var p) ? p.A : -1;
        }

        private enum Side { Left, Right }

        // Collections whose interface methods (Add, the indexer, Remove, an enumerator's MoveNext)
        // the runtime leaves out when asked to prepare them, and generic methods closed over the test's types.
        private static readonly List<Pair> Queue = new();
        private static readonly HashSet<Side> Held = new();
        private static readonly Dictionary<string, (Pair, Side)> ByName = new();

        [MethodImpl(MethodImplOptions.NoInlining)]
        public static int Tap(string name)
        {
            Queue.Add(new Pair(1, 2));
            Held.Add(Side.Right);
            ByName[name] = (Queue[0], Side.Left);
            int n = Held.Contains(Side.Left) ? 1 : 0;
            foreach (var (_, v) in ByName) n += v.Item1.A;
            Held.Remove(Side.Right);
            Queue.RemoveAt(0);
            return n + (Enum.TryParse<Side>("right", ignoreCase: true, out var side) ? (int)side : 0);
        }

        // Called by this test only, after the warm-up: its first call must find it compiled.
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static int Mix(int a, int b)
        {
            int x = a;
            for (int i = 0; i < b; i++) x = x * 31 + i;
            return x;
        }
    }

    [Fact]
    public async Task After_the_warm_up_a_first_call_compiles_nothing_on_the_calling_thread()
    {
        await CodeWarmup.Start(null, typeof(CodeWarmupTests).Assembly, typeof(CodeWarmup).Assembly);
        long before = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        int result = Untouched.Mix(3, 4) + Untouched.Remember("x", 2);
        long after = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        Assert.NotEqual(0, result);
        Assert.Equal(before, after);
    }

    [Fact]
    public async Task After_the_warm_up_a_first_use_of_collections_and_generic_helpers_compiles_nothing_on_the_calling_thread()
    {
        await CodeWarmup.Start(null, typeof(CodeWarmupTests).Assembly);
        long before = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        int result = Untouched.Tap("a");
        long after = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        Assert.Equal(2, result);
        Assert.Equal(before, after);
    }

    [Fact]
    public void The_game_assemblies_are_prepared_without_failing()
    {
        // Generic definitions and the like are skipped; the rest counts.
        int n = CodeWarmup.Prepare(typeof(ScoopKitchen.Game.PrintScreen).Assembly);
        Assert.True(n > 300, n.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void After_the_warm_up_a_first_delayed_call_finds_its_operation_without_searching_the_type()
    {
        Assert.True(CodeWarmup.LookUpOperations(typeof(ScoopKitchen.Game.PrintScreen).Assembly) > 100);
        // A search of the type's methods allocates kilobytes; a look-up that is ready allocates only its key.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var found = ScoopKitchen.Engine.Messages.FindOperation(typeof(ScoopKitchen.Game.ShowBtns), "RecoverHit", null);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.NotNull(found);
        Assert.True(allocated < 1024, $"{allocated} bytes");
    }
}
