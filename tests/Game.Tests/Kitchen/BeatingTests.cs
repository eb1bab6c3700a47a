/*
 * Plays the beating scene with pointer input and checks how stirring fills the bar, changes the
 * mixture, switches the sounds and ends in success. The constructor stores a fruit, loads the
 * scene and waits until both tools are awake, so each test begins with tools that can be picked
 * up. Enter presses a tool and drags it into the bowl; Stir then moves the still held pointer and
 * returns the distance, from which the tests work out the expected fill. Spoon and Beater are the
 * same component, and differ in that only the beater also fills with time.
 */
using System.Numerics;
using ScoopKitchen.Engine;
using ScoopKitchen.Game;

namespace ScoopKitchen.Game.Tests;

/// <summary>The beating scene with advertising off, so the electric beater is free to use.</summary>
public class BeatingTests
{
    private readonly RealGame g = new(adsOpen: false);
    private HeadlessDriver D => g.driver;
    private Beater Tool(string name) => g.Station<Beater>("Canvas/" + name);
    private Image Bar => D.Get("Canvas/Bar/Fill").GetComponent<Image>()!;
    private static AudioManager Audio => AudioManager.instance!;

    public BeatingTests()
    {
        // Has to be stored before the scene loads, because the pieces that drop in take their
        // picture from this choice.
        g.engine.Settings.SetString(Choices.FruitKey, "7");
        g.Load("BeatingScene");
        D.Wait(2.6f); // the fruit drops in, then both tools wake
    }

    /// <summary>
    /// Turns the tool's end position into screen pixels first and adds the offset after that, so
    /// dxPixels is not affected by the canvas scale.
    /// </summary>
    private Vector2 BowlPoint(Beater tool, float dxPixels = 0) => g.Screen(tool.SceneObject, tool.endPos) + new Vector2(dxPixels, 0);

    /// <summary>Presses the tool and drags it to the middle of the bowl.</summary>
    private void Enter(Beater tool)
    {
        D.PointerDown(D.ScreenCentreOf(tool.SceneObject));
        D.DragTo(BowlPoint(tool));
    }

    /// <summary>Moves the held pointer to and fro across the bowl's middle, one move a frame; returns the pixels travelled.</summary>
    private float Stir(Beater tool, int moves, float reach = 60)
    {
        // Distance is summed from where the pointer really is, so the first move counts only its
        // own length. From the bowl's middle with a reach of 60, twelve moves give 60 + 11 x 120 =
        // 1380 pixels.
        float travelled = 0;
        var at = g.engine.Input.PointerPosition;
        for (int i = 0; i < moves; i++)
        {
            var to = BowlPoint(tool, i % 2 == 0 ? reach : -reach);
            travelled += Vector2.Distance(at, to);
            D.PointerMove(to);
            at = to;
        }
        return travelled;
    }

    [Fact]
    public void The_spoon_fills_only_with_pointer_travel()
    {
        var spoon = Tool("Spoon");
        D.PointerDown(D.ScreenCentreOf(spoon.SceneObject));
        D.DragTo(BowlPoint(spoon));
        float f0 = Bar.fillAmount;
        Assert.True(f0 > 0);
        // A full second with the spoon held still in the bowl must add nothing at all, hence the
        // exact comparison.
        D.Wait(1f);
        Assert.Equal(f0, Bar.fillAmount);
        float travel = Stir(spoon, 12);
        // 30000 pixels of travel make a full bar, so the 1380 pixels of these twelve moves add
        // 0.046.
        Assert.Equal(f0 + travel / 30000f, Bar.fillAmount, 5);
        D.PointerUp();
    }

    [Fact]
    public void The_held_beater_fills_by_time_and_travel_adds_on_top()
    {
        var beater = Tool("Beater");
        Enter(beater);
        float f0 = Bar.fillAmount;
        D.Wait(5f);
        // Time alone fills the bar in ten seconds, so five seconds add one half.
        Assert.Equal(f0 + 0.5f, Bar.fillAmount, 2);
        float f1 = Bar.fillAmount;
        float travel = Stir(beater, 30);
        // Each move also takes one frame, so the expected gain has two parts: travel over 30000,
        // and thirty frames of time over ten seconds.
        Assert.Equal(f1 + travel / 30000f + 30 * D.FrameTime / 10f, Bar.fillAmount, 3);
        D.PointerUp();
        float kept = Bar.fillAmount;
        D.Wait(1f);
        Assert.Equal(kept, Bar.fillAmount); // back on its stand it beats no more
    }

    /// <summary>
    /// The rows fit fill times 8, rounded down: 0.124 gives 0.992 and stage 0, 0.999 gives 7.992
    /// and stage 7. Stage 8 is reached only by a full bar.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.124f, 0)]
    [InlineData(0.125f, 1)]
    [InlineData(0.5f, 4)]
    [InlineData(0.999f, 7)]
    [InlineData(1f, 8)]
    public void The_mixture_stage_follows_the_fill(float fill, int stage) => Assert.Equal(stage, Beater.StageOf(fill));

    [Fact]
    public void The_mixture_thickens_stage_by_stage_and_a_full_bar_succeeds_once()
    {
        var beater = Tool("Beater");
        var spoon = Tool("Spoon");
        var mix = D.Get("Canvas/Bowl/Mixture").GetComponent<Image>()!;
        Enter(beater);
        // Setting the fill by hand saves the long stirring. 0.49 x 8 = 3.92 is stage 3, and the
        // missing 0.01 takes the beater about 0.1 seconds, well inside the 0.2 waited below.
        Bar.fillAmount = 0.49f;
        D.Frame();
        Assert.Equal("BeatingScene/Mixture/3", mix.sprite!.Path);
        D.Wait(0.2f);
        Assert.Equal("BeatingScene/Mixture/4", mix.sprite!.Path);
        Bar.fillAmount = 0.97f;
        // The missing 0.03 needs 0.3 seconds. The remaining time would carry the fill past 1, so
        // this also checks that it stops there.
        D.Wait(0.35f);
        Assert.Equal(1f, Bar.fillAmount);
        Assert.Equal("BeatingScene/Mixture/8", mix.sprite!.Path);
        Assert.Equal(5, beater.state);
        Assert.False(spoon.isActive);
        // The pointer is still down here: success itself sends the tool home and stops both
        // sounds, without waiting for a release.
        Assert.Equal(beater.startPos, beater.SceneObject.LocalPosition);
        Assert.True(beater.SceneObject.GetChild(0).ActiveSelf && beater.SceneObject.GetChild(1).ActiveSelf);
        Assert.False(Audio.IsClipPlaying("beater"));
        Assert.False(Audio.IsClipPlaying("spoonmixing"));
        D.PointerUp();
        // The release comes after the success, and the wait gives a second one time to show up;
        // the clip must still have played only once.
        D.Wait(1.6f);
        Assert.Single(g.played, p => p.clip == "success");
        Assert.True(D.Get("Canvas/Steps/NextButton").ActiveSelf);
    }

    [Theory]
    [InlineData("Spoon")]
    [InlineData("Beater")]
    public void Leaving_and_entering_the_bowl_switches_the_stirring_and_a_release_sends_the_tool_home(string name)
    {
        var tool = Tool(name);
        // Child 0 is hidden as soon as the tool is picked up, child 1 only while the tool is in
        // the bowl. Both are shown again at home.
        var rest = tool.SceneObject.GetChild(0);
        var head = tool.SceneObject.GetChild(1);
        D.PointerDown(D.ScreenCentreOf(tool.SceneObject));
        Assert.False(rest.ActiveSelf);
        Assert.Equal(name == "Beater", Audio.IsClipPlaying("beater"));
        var outside = g.Screen(tool.SceneObject, tool.endPos + new Vector3(0, 200, 0));
        // Goes in, out and in again, so that entering is shown to work a second time and not just
        // after the first press.
        foreach (var (at, inside) in new[] { (BowlPoint(tool), true), (outside, false), (BowlPoint(tool, 20), true) })
        {
            D.DragTo(at);
            Assert.Equal(inside, Audio.IsClipPlaying("spoonmixing"));
            Assert.Equal(!inside, head.ActiveSelf);
        }
        Stir(tool, 4);
        float fill = Bar.fillAmount;
        Assert.True(fill > 0);
        D.PointerUp();
        Assert.False(Audio.IsClipPlaying("spoonmixing"));
        Assert.False(Audio.IsClipPlaying("beater"));
        Assert.Equal(tool.startPos, tool.SceneObject.LocalPosition);
        Assert.True(rest.ActiveSelf && head.ActiveSelf);
        Assert.Equal(fill, Bar.fillAmount);
        Assert.Contains(g.played, p => p.clip == "btn_up");
    }

    [Fact]
    public void The_stored_fruit_drops_in_and_fades_once_the_stirring_starts()
    {
        var pieces = D.Get("Canvas/Bowl/Fruits").Children.Select(p => p.GetComponent<Image>()!).ToList();
        Assert.Equal(5, pieces.Count);
        Assert.All(pieces, p =>
        {
            Assert.Equal("BeatingScene/Fruits/7", p.sprite!.Path);
            Assert.Equal(new Vector2(80, 80), p.SceneObject.Rect!.size);
            Assert.Equal(1f, p.color.a, 3);
        });
        // The clips were played during the constructor's wait, one for each of the five pieces.
        Assert.Equal(5, g.played.Count(p => p.clip == "itempick"));

        var spoon = Tool("Spoon");
        Enter(spoon);
        Stir(spoon, 2);
        D.Wait(1.05f);
        Assert.All(pieces, p => Assert.Equal(0f, p.color.a, 3));
        // Makes the faded pieces visible again by hand. If more stirring started the fade anew,
        // they would drop back towards 0 during the wait below.
        foreach (var p in pieces) p.color = Color.White;
        Stir(spoon, 6);
        D.Wait(1.1f);
        Assert.All(pieces, p => Assert.Equal(1f, p.color.a, 3)); // the fade runs once
        D.PointerUp();
    }
}
