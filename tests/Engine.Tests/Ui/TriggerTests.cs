/*
 * Checks the begin, continue and end messages of overlapping colliders over several frames, and
 * the polygon overlap test on its own with rotated squares.
 */
using System.Numerics;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Engine.Tests;

public class TriggerTests
{
    [Fact]
    public void Overlaps_begin_continue_and_end_including_when_a_collider_is_disabled()
    {
        var (e, canvas) = Fixtures.WithCanvas();
        var knife = Fixtures.Box(e, canvas, "Knife", new Vector2(-300, 0), new Vector2(50, 50));
        knife.AddComponent<BoxCollider2D>();
        var probe = knife.AddComponent<Probe>();
        var line = Fixtures.Box(e, canvas, "Line", Vector2.Zero, new Vector2(20, 200));
        var lineCol = line.AddComponent<BoxCollider2D>();
        e.RunFrame(0);

        // Moves the knife from clear of the line to across it: the first frame gives enter, the
        // second stay. Disabling the collider must still give exit, though nothing moved.
        knife.LocalPosition = new Vector3(10, 0, 0);
        e.RunFrame(0.016f);
        e.RunFrame(0.016f);
        lineCol.enabled = false;
        e.RunFrame(0.016f);
        Assert.Equal(new[] { "enter:Line", "stay:Line", "exit:Line" }, probe.journal.Where(j => j.Contains(':')));
    }

    [Fact]
    public void Rotated_boxes_use_their_real_shape()
    {
        Span<Vector2> a = stackalloc Vector2[] { new(0, 0), new(10, 0), new(10, 10), new(0, 10) };
        // A diamond whose corner stops just short of the square's corner.
        Span<Vector2> b = stackalloc Vector2[] { new(16, 16), new(21, 11), new(26, 16), new(21, 21) };
        Assert.False(Physics2DWorld.Overlap(a, b));
        // No corner of either shape lies inside the other, yet they cross, so testing corners
        // alone would miss this overlap.
        Span<Vector2> c = stackalloc Vector2[] { new(12, 5), new(5, 12), new(-2, 5), new(5, -2) };
        Assert.True(Physics2DWorld.Overlap(a, c));
    }
}
