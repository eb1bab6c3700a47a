using System.Numerics;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Game.Tests.Ui;

/// <summary>Taps through transparent corners, and the keyboard's way to every button.</summary>
[Collection("Game statics")]
public class AlphaAndFocusTests
{
    private readonly GameFixture f = new();

    /// <summary>A PNG disc: opaque inside the circle, transparent in the corners.</summary>
    private static Sprite Disc(int size = 64)
    {
        var t = new Texture(size, size);
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                bool inside = (x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r) <= r * r;
                t.SetPixel(x, y, inside ? new Color(1, 0.5f, 0.7f, 1) : new Color(0, 0, 0, 0));
            }
        return new Sprite("Ui/disc", size, size, "png", PngEncoder.Encode(t));
    }

    private int _clicks;

    [Fact]
    public void A_tap_on_a_transparent_corner_passes_through_to_what_lies_below()
    {
        var below = f.Ui("Below", size: new Vector2(300, 300));
        below.AddComponent<Image>();
        below.AddComponent<Button>().onClick.Add(() => _clicks++);
        var round = f.Ui("Round", size: new Vector2(200, 200));
        round.AddComponent<Image>().sprite = Disc();
        round.AddComponent<AlphaEventSet>();
        f.driver.Frame();
        Assert.Equal(0.5f, round.GetComponent<Image>()!.alphaHitThreshold);
        Assert.True(f.engine.Background.WaitIdle(TimeSpan.FromSeconds(10))); // the mask is read on a worker

        var centre = f.driver.ScreenCentreOf(round);
        float corner = 90 * f.engine.ScreenHeight / GameEngine.CanvasHeight; // 90 units out on each axis
        Assert.Equal("Round", f.engine.Events.HitTest(centre)?.Name);
        Assert.Equal("Below", f.engine.Events.HitTest(centre + new Vector2(corner, corner))?.Name);
        f.driver.Tap(centre + new Vector2(-corner, corner));
        Assert.Equal(1, _clicks);

        // Drawn at another size the mask is read again at that size, and answers the same.
        round.Rect!.sizeDelta = new Vector2(100, 100);
        f.driver.Frame();
        Assert.Equal("Round", f.engine.Events.HitTest(centre)?.Name);
        Assert.True(f.engine.Background.WaitIdle(TimeSpan.FromSeconds(10)));
        Assert.Equal("Below", f.engine.Events.HitTest(centre + new Vector2(corner, corner) * 0.5f)?.Name);
    }

    private Button MakeButton(string name, Vector2 pos, SceneObject? parent = null)
    {
        var o = f.Ui(name, parent, pos: pos);
        o.AddComponent<Image>();
        var b = o.AddComponent<Button>();
        b.onClick.Add(() => pressed.Add(name));
        return b;
    }

    private readonly List<string> pressed = new();

    private void Key(ScoopKitchen.Engine.Key key)
    {
        f.engine.Input.PressKey(key);
        f.driver.Frame();
        f.engine.Input.ReleaseKey(key);
    }

    [Fact]
    public void Tab_walks_the_reachable_buttons_in_reading_order_and_Enter_presses_the_focused_one()
    {
        MakeButton("TopRight", new Vector2(300, 300));
        MakeButton("TopLeft", new Vector2(-300, 300));
        MakeButton("Middle", new Vector2(0, 0));
        var off = MakeButton("Off", new Vector2(0, -300));
        off.interactable = false;
        MakeButton("Covered", new Vector2(300, -300));
        var lid = f.Ui("Lid", pos: new Vector2(300, -300), size: new Vector2(160, 160));
        lid.AddComponent<Image>(); // lies over "Covered": no tap reaches it, so neither does Tab
        f.driver.Frame();

        var seen = new List<string?>();
        for (int i = 0; i < 4; i++) { Key(ScoopKitchen.Engine.Key.Tab); seen.Add(f.engine.Focus.Current?.Name); }
        Assert.Equal(new[] { "TopLeft", "TopRight", "Middle", "TopLeft" }, seen);
        Assert.True(f.engine.Focus.RingVisible);

        f.engine.Input.PressKey(ScoopKitchen.Engine.Key.Shift);
        Key(ScoopKitchen.Engine.Key.Tab);
        f.engine.Input.ReleaseKey(ScoopKitchen.Engine.Key.Shift);
        Assert.Equal("Middle", f.engine.Focus.Current?.Name);

        Key(ScoopKitchen.Engine.Key.Enter);
        Key(ScoopKitchen.Engine.Key.Space);
        Assert.Equal(new[] { "Middle", "Middle" }, pressed);
        Assert.Equal("Middle", f.engine.Events.Selected?.Name);

        f.driver.Tap(new Vector2(5, 5)); // a pointer press hides the ring
        Assert.False(f.engine.Focus.RingVisible);
    }

    [Fact]
    public void Arrow_keys_move_to_the_nearest_button_their_way_unless_a_panel_uses_them()
    {
        MakeButton("Left", new Vector2(-300, 0));
        MakeButton("Centre", new Vector2(0, 0));
        MakeButton("Right", new Vector2(300, 20));
        MakeButton("Up", new Vector2(20, 300));
        f.driver.Frame();
        Key(ScoopKitchen.Engine.Key.Tab); // the first key shows the focus on the first button in reading order
        Assert.Equal("Up", f.engine.Focus.Current?.Name);
        Key(ScoopKitchen.Engine.Key.Down);
        Assert.Equal("Centre", f.engine.Focus.Current?.Name);
        Key(ScoopKitchen.Engine.Key.Right);
        Assert.Equal("Right", f.engine.Focus.Current?.Name);
        Key(ScoopKitchen.Engine.Key.Right); // nothing further right: it stays
        Assert.Equal("Right", f.engine.Focus.Current?.Name);
        Key(ScoopKitchen.Engine.Key.Left);
        Assert.Equal("Centre", f.engine.Focus.Current?.Name);

        // A component that takes the arrow keys this frame (a paged album) keeps them.
        f.Ui("Pager").AddComponent<ArrowTaker>();
        f.driver.Frame();
        Key(ScoopKitchen.Engine.Key.Left);
        Assert.Equal("Centre", f.engine.Focus.Current?.Name);
    }

    /// <summary>Uses every arrow key pressed, as the paged scroller does.</summary>
    public sealed class ArrowTaker : Component
    {
        protected internal override void OnFrame()
        {
            if (Engine.Input.WasPressed(ScoopKitchen.Engine.Key.Left)) Engine.Input.Use(ScoopKitchen.Engine.Key.Left);
        }
    }
}
