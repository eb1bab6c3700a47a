/*
 * Drives a scroll view with drags, flicks, wheel steps and taps, and checks the positions the grid
 * and vertical layouts give their children. The scroll tests share the tree built in the
 * constructor; xUnit makes a new instance for each test, so clicks and heard events start empty.
 * Gestures are written in world units, turned into pixels by ScreenOf, pushed into the input queue
 * and played out frame by frame at 1/60 second. Results are read from the content's anchored
 * position, the scroll velocity and the two counters.
 */
using System.Numerics;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Engine.Tests;

/// <summary>A vertical scroll view 400 high over a list of ten 100-high buttons (1000 high, pinned at the top).</summary>
public class ScrollTests
{
    private readonly GameEngine e;
    private readonly ScrollView scroll;
    private readonly SceneObject content;
    private readonly List<SceneObject> buttons = new();
    /// <summary>
    /// Drag events in the order they were raised, so a test can check both that they came and that
    /// a tap raised none.
    /// </summary>
    private readonly List<string> heard = new();
    /// <summary>
    /// One count for all ten buttons: whichever is clicked, it goes up.
    /// </summary>
    private int clicks;
    private const float Dt = 1f / 60f;

    public ScrollTests()
    {
        (e, var canvas) = Fixtures.WithCanvas();
        var view = Fixtures.Box(e, canvas, "View", Vector2.Zero, new Vector2(200, 400));
        content = e.CreateObject("Content", view, ui: true);
        // Anchor and pivot both at the top centre make an anchored y of 0 mean "scrolled to the
        // top".
        content.Rect!.anchorMin = content.Rect.anchorMax = new Vector2(0.5f, 1);
        content.Rect.pivot = new Vector2(0.5f, 1);
        content.Rect.sizeDelta = new Vector2(200, 1000);
        content.AddComponent<VerticalLayout>();
        for (int i = 0; i < 10; i++)
        {
            var b = Fixtures.Box(e, content, "Item_" + i, Vector2.Zero, new Vector2(180, 100));
            b.AddComponent<Button>().onClick.Add(() => clicks++);
            buttons.Add(b);
        }
        scroll = view.AddComponent<ScrollView>();
        scroll.content = content;
        scroll.BeginDragged += _ => heard.Add("begin");
        scroll.EndDragged += _ => heard.Add("end");
        // Runs the layout once so that the buttons have their places before a test reads or
        // presses them.
        e.RunFrame(Dt);
    }

    private Vector2 ScreenOf(float worldX, float worldY)
    {
        var s = e.Camera.WorldToScreen(new Vector3(worldX, worldY, 0));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Scroll offset in units: 0 at the top, 600 (1000 - 400) at the bottom, negative while the
    /// list is pulled down past its top.
    /// </summary>
    private float Y => content.Rect!.anchoredPosition.Y;

    /// <summary>Drags from world y0 to y1 in steps of dy world units, one step a frame.</summary>
    private void Drag(float y0, float y1, float step)
    {
        e.Input.PushPointer(0, PointerPhase.Down, ScreenOf(0, y0));
        e.RunFrame(Dt);
        // Rounds up, so no step is longer than asked and the last move lands exactly on y1. From
        // -150 to 50 with a step of 12 gives 17 moves of about 11.8 units. The step must be above
        // zero.
        int n = (int)MathF.Ceiling(MathF.Abs(y1 - y0) / step);
        for (int i = 1; i <= n; i++)
        {
            e.Input.PushPointer(0, PointerPhase.Move, ScreenOf(0, y0 + (y1 - y0) * i / n));
            e.RunFrame(Dt);
        }
        // The release comes in a frame of its own, at the place of the last move, so the velocity
        // read after a drag has already been through a frame without movement.
        e.Input.PushPointer(0, PointerPhase.Up, ScreenOf(0, y1));
        e.RunFrame(Dt);
    }

    [Fact]
    public void The_layout_stacks_the_list_from_the_top_and_only_the_viewport_takes_hits()
    {
        // The view's top edge is at 200 and a button is 100 high, so the first centre is at 150
        // and the fourth at -150.
        Assert.Equal(200 - 50f, buttons[0].WorldPosition.Y, 3);
        Assert.Equal(200 - 350f, buttons[3].WorldPosition.Y, 3);
        Assert.Same(buttons[1], e.Events.HitTest(ScreenOf(0, 50)));
        // Item 5 lies below the viewport: the pointer finds the item only inside the view.
        Assert.Equal(-350f, buttons[5].WorldPosition.Y, 3);
        Assert.NotSame(buttons[5], e.Events.HitTest(ScreenOf(0, -350)));
        var items = e.BuildDrawList();
        // Items outside the view may still be drawn, but they must carry the view's rectangle as
        // left, bottom, right and top.
        Assert.All(items.Where(i => i.Object.Name.StartsWith("Item_")), i => Assert.True(i.Clipped && i.Clip == new Vector4(-100, -200, 100, 200)));
    }

    [Fact]
    public void A_flick_glides_on_and_slows_to_rest_and_the_drag_is_no_click()
    {
        // Starts on the fourth button and moves about 700 units a second. The list moves along
        // with the pointer, so the pressed button can still be under it at the release; the drag
        // itself has to rule out the click.
        Drag(-150, 50, 12);
        Assert.Equal(new[] { "begin", "end" }, heard);
        Assert.Equal(0, clicks);
        float after = Y, v0 = scroll.velocity.Y;
        Assert.True(v0 > 300, $"velocity {v0}");
        e.RunFrame(Dt);
        float v1 = scroll.velocity.Y;
        Assert.True(Y > after && v1 < v0);
        // The bound of 600 frames, ten seconds, keeps a glide that does not end from hanging the
        // test; the next assertion then fails instead.
        for (int i = 0; i < 600 && scroll.velocity != Vector2.Zero; i++) e.RunFrame(Dt);
        Assert.Equal(Vector2.Zero, scroll.velocity);
        float rest = Y;
        e.RunFrame(Dt);
        // Compared exactly: a list at rest must not creep at all.
        Assert.Equal(rest, Y);
        Assert.InRange(rest, 200, 600);
    }

    [Fact]
    public void Setting_the_velocity_to_zero_stops_a_glide()
    {
        Drag(-150, 50, 40);
        e.RunFrame(Dt);
        // Set from outside in the middle of a glide, the way a caller would halt the list; the two
        // frames after it must add no movement.
        scroll.velocity = Vector2.Zero;
        float y = Y;
        e.RunFrame(Dt);
        e.RunFrame(Dt);
        Assert.Equal(y, Y);
    }

    [Fact]
    public void Past_an_end_the_list_follows_part_way_then_springs_back()
    {
        // Pull the top down by 200: the content moves less than that, and returns to the top.
        e.Input.PushPointer(0, PointerPhase.Down, ScreenOf(0, 0));
        e.RunFrame(Dt);
        for (int i = 1; i <= 10; i++) { e.Input.PushPointer(0, PointerPhase.Move, ScreenOf(0, -20 * i)); e.RunFrame(Dt); }
        // The pointer has gone down 200 units in all. An offset of -200 would mean the list
        // followed fully, and one near 0 that it did not follow.
        Assert.InRange(Y, -199, -20);
        e.Input.PushPointer(0, PointerPhase.Up, ScreenOf(0, -200));
        e.RunFrame(Dt);
        // Gives the spring two seconds; the offset must then be 0 to three decimals.
        for (int i = 0; i < 120; i++) e.RunFrame(Dt);
        Assert.Equal(0, Y, 3);
        // The other end: never beyond content height minus view height once at rest.
        Drag(-150, 190, 85);
        for (int i = 0; i < 600; i++) e.RunFrame(Dt);
        // The small excess over 600 only allows for float rounding.
        Assert.InRange(Y, 0, 600.001f);
    }

    [Fact]
    public void The_mouse_wheel_scrolls_the_view_under_the_pointer_within_its_ends()
    {
        e.Input.PushScroll(ScreenOf(0, 0), new Vector2(0, -2));
        e.RunFrame(Dt);
        // Two wheel steps move the list 120 units, so a step is 60. The 50 steps that follow would
        // add 3000 and are held at the end, 600.
        Assert.Equal(120, Y, 3);
        e.Input.PushScroll(ScreenOf(0, 0), new Vector2(0, -50));
        e.RunFrame(Dt);
        Assert.Equal(600, Y, 3);
        // x = 400 is outside the view, which reaches only to 100, so this scroll towards the top
        // must change nothing.
        e.Input.PushScroll(ScreenOf(400, 0), new Vector2(0, 5));
        e.RunFrame(Dt);
        Assert.Equal(600, Y, 3);
    }

    [Fact]
    public void A_tap_on_a_button_in_the_list_still_clicks()
    {
        var at = ScreenOf(0, 50);
        e.Input.PushPointer(0, PointerPhase.Down, at);
        e.Input.PushPointer(0, PointerPhase.Up, at);
        e.RunFrame(Dt);
        Assert.Equal(1, clicks);
        // A press and release without movement must not count as a drag, or the button would lose
        // its click.
        Assert.Empty(heard);
    }
}

public class LayoutTests
{
    [Fact]
    public void A_grid_fills_rows_from_the_top_left_centred_across_and_skips_hidden_children()
    {
        var (e, canvas) = Fixtures.WithCanvas();
        var grid = e.CreateObject("Grid", canvas, ui: true);
        grid.Rect!.sizeDelta = new Vector2(500, 400);
        var layout = grid.AddComponent<GridLayout>();
        layout.cellSize = new Vector2(100, 80);
        layout.spacing = new Vector2(10, 20);
        var cells = Enumerable.Range(0, 6).Select(i => Fixtures.Box(e, grid, "C" + i, Vector2.Zero, new Vector2(10, 10))).ToList();
        cells[1].SetActive(false);
        e.RunFrame(0.016f);
        // Four cells and three gaps take 430 of the 500 units; a fifth column would need 540.
        Assert.Equal(4, layout.ColumnCount);
        // Four columns 430 wide, centred in 500: the first cell's centre is at -215 + 50.
        Assert.Equal(new Vector3(-165, 160, 0), cells[0].LocalPosition);
        // The hidden second child takes no cell, so the third child moves up into column two and
        // the sixth starts row two, 80 + 20 lower.
        Assert.Equal(new Vector3(-55, 160, 0), cells[2].LocalPosition);
        Assert.Equal(new Vector3(165, 160, 0), cells[4].LocalPosition);
        Assert.Equal(new Vector3(-165, 60, 0), cells[5].LocalPosition);
        Assert.Equal(new Vector2(100, 80), cells[5].Rect!.size);
        // A set column count replaces the fitted one: two columns are 210 wide, with centres at
        // -55 and 55. The hidden child is still skipped, so the fourth and fifth children share
        // row two.
        layout.columns = 2;
        e.RunFrame(0.016f);
        Assert.Equal(new Vector3(-55, 60, 0), cells[3].LocalPosition);
        Assert.Equal(new Vector3(55, 60, 0), cells[4].LocalPosition);
    }

    [Fact]
    public void A_vertical_list_keeps_each_childs_height_and_the_spacing()
    {
        var (e, canvas) = Fixtures.WithCanvas();
        var list = e.CreateObject("List", canvas, ui: true);
        list.Rect!.sizeDelta = new Vector2(200, 600);
        var layout = list.AddComponent<VerticalLayout>();
        layout.spacing = 10;
        layout.padding = 5;
        var a = Fixtures.Box(e, list, "A", Vector2.Zero, new Vector2(100, 100));
        var b = Fixtures.Box(e, list, "B", Vector2.Zero, new Vector2(150, 50));
        b.Rect!.pivot = new Vector2(0, 0);
        e.RunFrame(0.016f);
        // The list's top is at 300; less the padding of 5 and half of A's height, that gives 245.
        Assert.Equal(new Vector3(0, 245, 0), a.LocalPosition);
        // B's top sits 10 below A's bottom (195); its pivot is its bottom-left corner.
        Assert.Equal(new Vector3(-75, 135, 0), b.LocalPosition);
    }
}
