/*
 * Checks which object receives pointer input and how window pixels relate to canvas units. The
 * event tests build a small tree, run a zero-length frame, read a box's screen position, push
 * pointer phases into the input queue and run another frame to have them delivered. The stacking
 * and group tests skip the queue and ask the hit test directly. Boxes are sized in canvas units,
 * 960 to the window's height, while pointer positions are pixels, so in a 1280 by 720 window one
 * unit is 0.75 pixel.
 */
using System.Numerics;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Engine.Tests;

public class PointerTests
{
    [Fact]
    public void Events_go_to_the_nearest_receiver_up_the_tree_and_the_press_owner_keeps_the_pointer()
    {
        var (e, canvas) = Fixtures.WithCanvas();
        var station = Fixtures.Box(e, canvas, "Station", new Vector2(-200, 0), new Vector2(200, 200));
        // With its own image out of the hit test, the station can get events only through its
        // child, which has no handler and passes them up the tree.
        station.GetComponent<Image>()!.raycastTarget = false;
        var probe = station.AddComponent<Probe>();
        var child = Fixtures.Box(e, station, "Child", Vector2.Zero, new Vector2(100, 100));
        e.RunFrame(0);

        var at = Fixtures.Screen(e, child);
        e.Input.PushPointer(0, PointerPhase.Down, at);
        // The child is 75 pixels wide, so 40 pixels from its centre is already outside it. The
        // next move leaves the station as well, yet both arrive as drags because the press fixed
        // the receiver. The release out there gives "up" but no "click".
        e.Input.PushPointer(0, PointerPhase.Move, at + new Vector2(40, 0));
        e.Input.PushPointer(0, PointerPhase.Move, at + new Vector2(600, 300));
        e.Input.PushPointer(0, PointerPhase.Up, at + new Vector2(600, 300));
        e.RunFrame(0.016f);
        Assert.Equal(new[] { "down", "drag", "drag", "up" }, probe.journal.Where(j => j is "down" or "drag" or "up" or "click"));
    }

    [Fact]
    public void A_click_needs_the_release_over_the_same_receiver_and_sets_the_selected_object()
    {
        var (e, canvas) = Fixtures.WithCanvas();
        var btnObj = Fixtures.Box(e, canvas, "Btn_3", new Vector2(300, 100), new Vector2(120, 80));
        var button = btnObj.AddComponent<Button>();
        int clicks = 0;
        button.onClick.Add(() => clicks++);
        e.RunFrame(0);
        var at = Fixtures.Screen(e, btnObj);

        e.Input.PushPointer(0, PointerPhase.Down, at);
        e.Input.PushPointer(0, PointerPhase.Up, at);
        e.RunFrame(0.016f);
        Assert.Equal(1, clicks);
        Assert.Same(btnObj, e.Events.Selected);

        e.Input.PushPointer(0, PointerPhase.Down, at);
        // The button is 90 pixels wide, so a release 400 pixels to the right misses it and the
        // count stays at 1.
        e.Input.PushPointer(0, PointerPhase.Up, at + new Vector2(400, 0));
        e.RunFrame(0.016f);
        Assert.Equal(1, clicks);

        button.interactable = false;
        e.Input.PushPointer(0, PointerPhase.Down, at);
        e.Input.PushPointer(0, PointerPhase.Up, at);
        e.RunFrame(0.016f);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_topmost_image_wins_by_canvas_order_then_tree_order()
    {
        var (e, canvas) = Fixtures.WithCanvas();
        var a = Fixtures.Box(e, canvas, "A", Vector2.Zero, new Vector2(200, 200));
        var b = Fixtures.Box(e, canvas, "B", Vector2.Zero, new Vector2(200, 200));
        e.RunFrame(0);
        var centre = new Vector2(640, 360);
        // Both boxes cover the same area in the same canvas, so the later sibling is on top.
        Assert.Same(b, e.Events.HitTest(centre));

        var own = a.AddComponent<Canvas>();
        // Its own sorting order lifts A above B although A comes earlier in the tree.
        own.overrideSorting = true;
        own.sortingOrder = 100;
        Assert.Same(a, e.Events.HitTest(centre));

        a.GetComponent<Image>()!.raycastTarget = false;
        Assert.Same(b, e.Events.HitTest(centre));
        b.SetActive(false);
        // A no longer takes hits and B is inactive; the bare canvas is no target, so the result is
        // null.
        Assert.Null(e.Events.HitTest(centre));
    }

    [Fact]
    public void Canvas_groups_block_hits_unless_a_lower_group_ignores_its_parents()
    {
        var (e, canvas) = Fixtures.WithCanvas();
        var item = Fixtures.Box(e, canvas, "Item", Vector2.Zero, new Vector2(300, 300));
        var g = item.AddComponent<CanvasGroup>();
        g.blocksRaycasts = false;
        g.interactable = false;
        var lockObj = Fixtures.Box(e, item, "lock", Vector2.Zero, new Vector2(60, 60));
        var lg = lockObj.AddComponent<CanvasGroup>();
        // Cuts the lock off from the item's group, which would otherwise make it both unhittable
        // and not interactable.
        lg.ignoreParentGroups = true;
        var btn = lockObj.AddComponent<Button>();
        e.RunFrame(0);

        Assert.Same(lockObj, e.Events.HitTest(new Vector2(640, 360)));
        // 100 pixels is about 133 units: inside the item's half width of 150 but outside the
        // lock's 30, so only the blocked item lies there.
        Assert.Null(e.Events.HitTest(new Vector2(640 + 100, 360)));
        Assert.True(btn.IsInteractable());
        Assert.False(EventSystem.GroupsAllowInteraction(item));
    }

    [Theory]
    [InlineData(960, 720)]
    [InlineData(1280, 720)]
    [InlineData(1680, 720)]
    public void Canvas_is_960_high_and_an_anchored_button_is_hit_at_every_aspect(int w, int h)
    {
        var (e, canvas) = Fixtures.WithCanvas();
        e.SetScreenSize(w, h);
        var btnObj = Fixtures.Box(e, canvas, "Corner", new Vector2(-90, -90), new Vector2(120, 120));
        // Both anchors sit in the canvas's top right corner, so the position of -90, -90 is
        // measured from there and the button stays in the window at any width.
        btnObj.Rect!.anchorMin = btnObj.Rect.anchorMax = new Vector2(1, 1);
        int clicks = 0;
        btnObj.AddComponent<Button>().onClick.Add(() => clicks++);
        e.RunFrame(0);

        Assert.Equal(960f * w / h, canvas.Rect!.width, 2);
        Assert.Equal(960f, canvas.Rect.height, 2);
        var at = Fixtures.Screen(e, btnObj);
        // 90 units are 67.5 pixels at a height of 720, which puts the button at x = 1212.5 in a
        // window 1280 wide.
        Assert.Equal(w - 90f * h / 960f, at.X, 1);
        e.Input.PushPointer(0, PointerPhase.Down, at);
        e.Input.PushPointer(0, PointerPhase.Up, at);
        e.RunFrame(0.016f);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void With_multi_touch_off_a_second_finger_is_ignored()
    {
        var input = new InputState { MultiTouchEnabled = false };
        input.PushPointer(1, PointerPhase.Down, Vector2.Zero);
        input.PushPointer(2, PointerPhase.Down, Vector2.One);
        input.PushPointer(2, PointerPhase.Up, Vector2.One);
        input.PushPointer(1, PointerPhase.Up, Vector2.Zero);
        input.PushPointer(2, PointerPhase.Down, Vector2.One);
        // Finger 2 is dropped, release included, while finger 1 is down; once finger 1 lifts,
        // finger 2 can press.
        Assert.Equal(new[] { 1, 1, 2 }, input.Queue.Select(q => q.PointerId));
    }

    [Fact]
    public void Camera_maps_window_pixels_to_canvas_units_and_back()
    {
        var e = Fixtures.Engine();
        e.SetScreenSize(1920, 1080);
        var w = e.Camera.ScreenToWorld(new Vector3(1920, 1080, 100));
        // The top right pixel maps to half the canvas size, about 853.33 by 480. A screen depth of
        // 100 lands on world z 0, and the way back must restore that 100.
        Assert.Equal(new Vector3(960f * 1920 / 1080 / 2, 480, 0), w);
        Assert.Equal(new Vector3(1920, 1080, 100), e.Camera.WorldToScreen(w));
    }
}
