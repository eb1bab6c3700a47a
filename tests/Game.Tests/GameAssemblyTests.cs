/*
 * Checks the game assembly by reflection, so a new class is covered as soon as it compiles. One
 * test looks for static state that would carry over from one engine to another in the same
 * process; the other compares component class names with the source files on disk and so needs the
 * source tree beside the content folder.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Runtime.CompilerServices;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Game.Tests;

/// <summary>Rules of the game's code that hold for every class, so new code keeps them too.</summary>
public class GameAssemblyTests
{
    /// <summary>
    /// Leaves out compiler-generated types and types nested directly in them, such as lambda
    /// closures, whose static caches aren't written by hand.
    /// </summary>
    private static readonly Type[] GameTypes = typeof(GameBoot).Assembly.GetTypes()
        .Where(t => t.GetCustomAttribute<CompilerGeneratedAttribute>() is null && t.DeclaringType?.GetCustomAttribute<CompilerGeneratedAttribute>() is null)
        .ToArray();

    /// <summary>
    /// A list of accepted types, so anything else counts as mutable. An array fails even when its
    /// field is readonly, since its elements can still be changed; ImmutableArray is the way to
    /// keep a table.
    /// </summary>
    private static bool Immutable(Type t) =>
        t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal)
        || t == typeof(System.Text.CompositeFormat)
        || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(ImmutableArray<>))
        || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(System.Buffers.SearchValues<>));

    [Fact]
    public void The_game_keeps_no_mutable_static_field()
    {
        var mutable = GameTypes
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => !f.IsLiteral && !(f.IsInitOnly && Immutable(f.FieldType)))
                .Select(f => $"{t.Name}.{f.Name}"))
            .ToList();
        Assert.Empty(mutable);
    }

    [Fact]
    public void Every_component_lives_in_a_file_of_its_own_name()
    {
        var root = Path.Combine(RealGame.ContentDir, "..", "src", "Game");
        var files = Directory.GetFiles(root, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .Select(Path.GetFileNameWithoutExtension)
            .ToHashSet();
        // Nested components are exempt, as they share the file of the type around them.
        var components = GameTypes.Where(t => typeof(Component).IsAssignableFrom(t) && t.DeclaringType is null).Select(t => t.Name);
        Assert.All(components, name => Assert.Contains(name, files));
    }
}
