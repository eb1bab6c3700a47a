/*
 * Checks that presses given in window pixels reach a button of a running scene, or are held back
 * by a host panel lying over it. Each test builds a fresh engine from the same small in-memory
 * scene, finds a button's centre in window coordinates and sends presses there through a
 * PointerRouter. Frames run between the steps carry the input into the scene, where a counter on
 * the button records the clicks that arrive. The router, the overlays and the engine must agree on
 * the window's size for the points to match.
 */
using System.Numerics;
using ScoopKitchen.Desktop.Host;
using ScoopKitchen.Desktop.Input;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Desktop.Tests;

/// <summary>Counts the clicks that reach its object.</summary>
public sealed class ClickCounter : Component, IClickReceiver
{
    /// <summary>
    /// Never reset, so assertions compare running totals; each test case loads its own scene and so
    /// begins at zero.
    /// </summary>
    public int clicks;
    public void OnPointerClick(PointerEvent e) => clicks++;
}

/// <summary>Presses as the window delivers them (pixels, origin top-left) reaching the game's buttons.</summary>
public class PointerTests
{
    /// <summary>
    /// Corner hangs 180 units in from the right edge by its anchor, so its pixel position depends
    /// on the window's width. Lost names a sprite that is never added to the resources.
    /// </summary>
    private const string Scene = """
        { "objects": [ { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
          { "name": "Corner", "pos": [-180, 140], "rect": { "anchor": [1, 0], "size": [160, 100] },
            "components": [ { "type": "Image" }, { "type": "Button" }, { "type": "ClickCounter" } ] },
          { "name": "Lost", "pos": [0, 200], "rect": { "size": [100, 100] }, "components": [ { "type": "Image", "sprite": "Nowhere/missing" } ] }
        ] } ] }
        """;

    /// <summary>
    /// The scene text refers to ClickCounter by name, so this assembly's components are registered
    /// before the first scene is parsed.
    /// </summary>
    static PointerTests() => ComponentTypes.Register(typeof(ClickCounter).Assembly);

    private static (GameEngine engine, SceneObject corner) Start(int w, int h)
    {
        var resources = new MemoryResources().Add("Scenes/Hit", SceneFile.Parse("Scenes/Hit", Scene));
        var engine = new GameEngine(resources);
        engine.SetScreenSize(w, h);
        engine.Scenes.LoadNow("Hit");
        engine.RunFrame(1 / 60f);
        return (engine, engine.ActiveScene!.Roots[0].Find("Corner")!);
    }

    /// <summary>Where the window would report the object's centre: engine screen position with y flipped.</summary>
    private static Vector2 WindowPoint(GameEngine engine, SceneObject obj)
    {
        var s = engine.Camera.WorldToScreen(obj.WorldPosition);
        // In a window 720 high, an engine y of 100 becomes 620.
        return new Vector2(s.X, engine.ScreenHeight - s.Y);
    }

    /// <summary>
    /// Press and release fall in separate frames, and the frame after the release lets the click
    /// arrive before the caller reads the counter.
    /// </summary>
    private static void Click(PointerRouter router, GameEngine engine, Vector2 p)
    {
        router.Down(0, p);
        engine.RunFrame(1 / 60f);
        router.Up(0, p);
        engine.RunFrame(1 / 60f);
    }

    [Theory]
    [InlineData(960, 720)]
    [InlineData(1280, 720)]
    [InlineData(1680, 720)]
    [InlineData(2520, 1080)]
    public void A_button_anchored_in_a_corner_is_hit_at_every_aspect_ratio(int w, int h)
    {
        var (engine, corner) = Start(w, h);
        var router = new PointerRouter(new HostOverlays(adsOn: true), engine.Input) { WindowHeight = h };
        var p = WindowPoint(engine, corner);
        // The corner anchor really moves the button with the window's width.
        float unitsFromRight = (w - p.X) * engine.Camera.UnitsPerPixel;
        // The 180 is the scene's x of -180 measured back from the right anchor, compared to one
        // decimal to absorb rounding in the pixel conversion.
        Assert.Equal(180, unitsFromRight, 1);
        Click(router, engine, p);
        Assert.Equal(1, corner.GetComponent<ClickCounter>()!.clicks);
        // The same press mirrored top to bottom misses.
        Click(router, engine, new Vector2(p.X, h - p.Y));
        // Still one, from the first click: a missed press adds nothing to the total.
        Assert.Equal(1, corner.GetComponent<ClickCounter>()!.clicks);
    }

    [Fact]
    public void An_open_host_panel_takes_the_pointer_until_it_closes()
    {
        var (engine, corner) = Start(1280, 720);
        var overlays = new HostOverlays(adsOn: true);
        overlays.SetScreenSize(1280, 720);
        var router = new PointerRouter(overlays, engine.Input) { WindowHeight = 720 };
        var p = WindowPoint(engine, corner);

        overlays.ShowPrivacy();
        Click(router, engine, p);
        Assert.Equal(0, corner.GetComponent<ClickCounter>()!.clicks);
        Click(router, engine, overlays.CloseBox.Centre);
        Assert.Equal(HostPanel.None, overlays.Panel);
        Click(router, engine, p);
        // One also shows that the click on the close box did not pass through to the button.
        Assert.Equal(1, corner.GetComponent<ClickCounter>()!.clicks);
    }

    [Fact]
    public void A_press_begun_in_the_game_ends_in_the_game_when_a_panel_opens_meanwhile()
    {
        var (engine, corner) = Start(1280, 720);
        var overlays = new HostOverlays(adsOn: true);
        overlays.SetScreenSize(1280, 720);
        var router = new PointerRouter(overlays, engine.Input) { WindowHeight = 720 };
        var p = WindowPoint(engine, corner);
        router.Down(0, p);
        engine.RunFrame(1 / 60f);
        overlays.PlayVideo("reward");
        // The release goes to the same point with the video already open; if the panel swallowed
        // it, the button would stay pressed.
        router.Up(0, p);
        engine.RunFrame(1 / 60f);
        Assert.False(corner.GetComponent<Button>()!.IsPressed);
        Assert.Equal(HostPanel.Video, overlays.Panel);
    }

    [Fact]
    public void A_missing_sprite_leaves_its_image_empty_and_the_game_running()
    {
        var (engine, corner) = Start(1280, 720);
        Assert.Contains(engine.Log.Lines, l => l.Text.Contains("Nowhere/missing"));
        var lost = engine.ActiveScene!.Roots[0].Find("Lost")!;
        Assert.Null(lost.GetComponent<Image>()!.sprite);
        for (int i = 0; i < 10; i++) engine.RunFrame(1 / 60f);
        // The object keeps its entry in the draw list even though its sprite is null.
        Assert.Contains(engine.BuildDrawList(), d => d.Object == lost);
        var router = new PointerRouter(new HostOverlays(adsOn: true), engine.Input) { WindowHeight = 720 };
        Click(router, engine, WindowPoint(engine, corner));
        Assert.Equal(1, corner.GetComponent<ClickCounter>()!.clicks);
    }
}
