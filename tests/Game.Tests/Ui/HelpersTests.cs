/*
 * Checks the setters that change a single edge or coordinate of a rectangle, and the turn of an
 * object towards a target in the plane. The objects are built by hand without an engine, as only
 * their transforms matter. Each setter test also looks at the values that should have stayed as
 * they were.
 */
using System.Numerics;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Game.Tests.Ui;

/// <summary>The rectangle setters and the 2D look-at.</summary>
public class HelpersTests
{
    /// <summary>
    /// The child is anchored to all four edges of a 400 x 300 parent with no size of its own, so it
    /// starts exactly as large as the parent and with both offsets at zero.
    /// </summary>
    private static (SceneObject parent, RectBox rect) Stretched()
    {
        var parent = new SceneObject("Parent");
        parent.AddRect().sizeDelta = new Vector2(400, 300);
        var child = new SceneObject("Child");
        var r = child.AddRect();
        r.anchorMin = Vector2.Zero;
        r.anchorMax = Vector2.One;
        r.sizeDelta = Vector2.Zero;
        child.SetParent(parent);
        return (parent, r);
    }

    [Fact]
    public void Right_and_top_count_inwards_from_their_anchors()
    {
        var (_, r) = Stretched();
        // The inset is stored with its sign turned: 10 inwards from the right becomes offsetMax.X
        // = -10, and the width falls from 400 to 390.
        r.SetRight(10);
        Assert.Equal(new Vector2(-10, 0), r.offsetMax);
        r.SetTop(10);
        Assert.Equal(new Vector2(-10, -10), r.offsetMax);
        Assert.Equal(new Vector2(390, 290), r.size);
    }

    [Fact]
    public void Each_edge_keeps_the_others_and_any_order_gives_the_same_rectangle()
    {
        var (_, a) = Stretched();
        a.SetLeft(20);
        a.SetBottom(30);
        Assert.Equal(new Vector2(20, 30), a.offsetMin);
        a.SetRight(40);
        a.SetTop(50);
        Assert.Equal(new Vector2(20, 30), a.offsetMin);

        // The same four insets in reverse order. Either way the size is 400 - 20 - 40 = 340 by 300
        // - 30 - 50 = 220.
        var (_, b) = Stretched();
        b.SetTop(50);
        b.SetRight(40);
        b.SetBottom(30);
        b.SetLeft(20);
        Assert.Equal(a.offsetMin, b.offsetMin);
        Assert.Equal(a.offsetMax, b.offsetMax);
        Assert.Equal(a.size, b.size);
        Assert.Equal(a.anchoredPosition, b.anchoredPosition);
    }

    [Fact]
    public void Position_setters_change_one_coordinate_of_world_local_or_anchored_position()
    {
        var (parent, r) = Stretched();
        parent.LocalPosition = new Vector3(100, 50, 0);
        var child = r.Owner;
        // Under a parent at (100, 50) the child's world position is (105, 56, 7), so world and
        // local setters cannot be mistaken for each other: SetPositonX(300) must leave 56 and 7
        // alone.
        child.LocalPosition = new Vector3(5, 6, 7);

        r.SetPositonX(300);
        Assert.Equal(new Vector3(300, 56, 7), child.WorldPosition);
        r.SetPositonY(-20);
        Assert.Equal(new Vector3(300, -20, 7), child.WorldPosition);
        r.SetPositonZ(2);
        Assert.Equal(2, child.WorldPosition.Z, 3);

        r.SetLocalPositonX(1);
        r.SetLocalPositonY(2);
        r.SetLocalPositonZ(3);
        Assert.Equal(new Vector3(1, 2, 3), child.LocalPosition);

        r.SetAnchoredPositonX(11);
        Assert.Equal(new Vector2(11, r.anchoredPosition.Y), r.anchoredPosition);
        r.SetAnchoredPositonY(12);
        Assert.Equal(new Vector2(11, 12), r.anchoredPosition);
    }

    /// <summary>
    /// The angle is atan2 of the direction to the target, less 90 degrees when the axis is (0, 1).
    /// A target at (-3, 0) lies at 180 degrees, so (1, 0) gives 180 and (0, 1) gives 90.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 0, 1, 0)]
    [InlineData(0, 5, 1, 0, 90)]
    [InlineData(-3, 0, 1, 0, 180)]
    [InlineData(-3, 0, 0, 1, 90)]
    [InlineData(0, 5, 0, -1, 90)] // any other axis behaves like (1, 0)
    [InlineData(0, 0, 0, 1, -90)] // a target on the object itself: atan2(0, 0) = 0
    [InlineData(0, 0, 1, 0, 0)]
    public void LookAt2D_turns_the_chosen_axis_to_the_target(float tx, float ty, float fx, float fy, float degrees)
    {
        // Starts tilted about X and Y as well, to show that the call clears both and leaves only
        // the turn about Z.
        var o = new SceneObject("Knife") { LocalEulerAngles = new Vector3(20, 30, 45) };
        o.LookAt2D(new Vector3(tx, ty, 0), new Vector2(fx, fy));
        Assert.Equal(degrees, o.WorldRotation, 3);
        Assert.Equal(0, o.LocalEulerAngles.X);
        Assert.Equal(0, o.LocalEulerAngles.Y);

        var target = new SceneObject("Target") { LocalPosition = new Vector3(tx, ty, 0) };
        // A parent turned by 30 degrees must not change the result, since the angle asked for is
        // the one in the world.
        var p = new SceneObject("Parent") { LocalEulerAngles = new Vector3(0, 0, 30) };
        var child = new SceneObject("Child");
        child.SetParent(p);
        child.LookAt2D(target, new Vector2(fx, fy));
        Assert.Equal(degrees, child.WorldRotation, 3);
    }
}
