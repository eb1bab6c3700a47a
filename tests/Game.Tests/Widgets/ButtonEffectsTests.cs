/*
 * Runs small interface effects at 0.01 s a frame and checks them at chosen moments: a folding
 * toolbar, a button with a cooldown, reordering of children by name, and several scale animations.
 * Most tests build their objects through the fixture, run one frame so the component starts, then
 * wait and read scale, position or sprite. The wait times lie just beside the moments at which a
 * state should change, so a different duration in an effect shows up here. One test loads real
 * scenes instead, to check the order their toppings end up in.
 */
using System.Numerics;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Game.Tests.Ui;

/// <summary>The toolbar and the button effects, driven by the headless loop at a fixed frame time.</summary>
public class ButtonEffectsTests
{
    private readonly GameFixture f = new();

    /// <summary>
    /// xUnit makes a new instance for each test case, so each one gets a fresh fixture with this
    /// frame time already set.
    /// </summary>
    public ButtonEffectsTests() => f.driver.FrameTime = 0.01f;

    /// <summary>
    /// Builds three buttons at y -110, -220 and -330 plus one inactive child. The bar is added
    /// last, so that it finds the children in place, and the frame run here makes it record their
    /// positions and start folding.
    /// </summary>
    private (ShowBtns bar, List<SceneObject> buttons) Toolbar()
    {
        var root = f.Ui("Toolbar");
        var bar = new ShowBtns();
        var buttons = new List<SceneObject>();
        for (int i = 0; i < 3; i++)
        {
            var b = f.Ui("Button" + i, root, pos: new Vector2(0, -110 * (i + 1)));
            b.AddComponent<Image>();
            buttons.Add(b);
        }
        var hidden = f.Ui("Hidden", root, pos: new Vector2(300, 0));
        hidden.SetActive(false);
        root.AddComponent(bar);
        f.driver.Frame();
        return (bar, buttons);
    }

    [Fact]
    public void The_toolbar_starts_folded_and_unfolds_its_active_buttons_on_the_toggle()
    {
        var (bar, buttons) = Toolbar();
        // showHideBtns is true while the bar is folded or folding, and false once it unfolds.
        Assert.True(bar.showHideBtns);
        Assert.Equal(3, bar.btns.Count); // the toolbar itself and the hidden child are not buttons
        Assert.Equal(new Vector3(0, -220, 0), bar.btnsPos[1]);
        // Folding takes about 0.3 s, so after 0.35 s the buttons lie on the bar's origin and take
        // clicks again.
        f.driver.Wait(0.35f);
        Assert.All(buttons, b => Assert.Equal(Vector3.Zero, b.LocalPosition));
        Assert.All(buttons, b => Assert.True(b.GetComponent<Image>()!.raycastTarget));

        bar.OnBtnClick();
        Assert.False(bar.showHideBtns);
        // The buttons stop taking clicks as soon as the move starts and get them back when it
        // ends.
        Assert.All(buttons, b => Assert.False(b.GetComponent<Image>()!.raycastTarget));
        f.driver.Wait(0.35f);
        Assert.Equal(new Vector3(0, -330, 0), buttons[2].LocalPosition);
        Assert.All(buttons, b => Assert.True(b.GetComponent<Image>()!.raycastTarget));
    }

    [Fact]
    public void A_second_toggle_within_the_move_takes_over_and_the_first_recovery_still_comes_on_time()
    {
        var (bar, buttons) = Toolbar();
        f.driver.Wait(0.4f);
        bar.OnBtnClick(); // unfold at t0
        f.driver.Wait(0.1f);
        bar.OnBtnClick(); // fold again 0.1 s later
        // The second click's own recovery is not due until about 0.4 s after the first click, so
        // clicks working at 0.31 s must come from the first one.
        f.driver.Wait(0.21f); // 0.31 s after the first click: its recovery has run
        Assert.All(buttons, b => Assert.True(b.GetComponent<Image>()!.raycastTarget));
        // Now 0.41 s after the second click, the fold that took over has ended, and the unfold it
        // replaced has left no trace in the positions.
        f.driver.Wait(0.2f);
        Assert.True(bar.showHideBtns);
        Assert.All(buttons, b => Assert.Equal(Vector3.Zero, b.LocalPosition));
    }

    [Fact]
    public void An_image_swap_button_with_a_one_second_cooldown_swaps_at_0_and_1_2_but_not_0_5()
    {
        var o = f.Ui("Swap");
        var image = o.AddComponent<Image>();
        var swap = new ShowBtnImageControl { cd = 1, oldSprite = new Sprite("Ui/old", 10, 10), swapSprite = new Sprite("Ui/swap", 10, 10) };
        o.AddComponent(swap);
        f.driver.Frame();

        swap.OnBtnClick();
        Assert.Equal("Ui/swap", image.sprite?.Path);
        f.driver.Wait(0.5f);
        swap.OnBtnClick();
        Assert.Equal("Ui/swap", image.sprite?.Path);
        // This click comes 1.2 s after the first but 0.7 s after the ignored one. It works, so an
        // ignored click does not restart the cooldown.
        f.driver.Wait(0.7f);
        swap.OnBtnClick();
        Assert.Equal("Ui/old", image.sprite?.Path);
    }

    /// <summary>
    /// Children are moved in their original order, and later moves shift earlier ones, so the
    /// result need not be sorted. With x_1, y_0, z_2, w_3 the targets are 2, 3, 1 and 0: y z x w,
    /// then z x w y, then x z w y, then w x z y.
    /// </summary>
    [Theory]
    [InlineData(new[] { "a_2", "b_0", "c_1" }, new[] { "a_2", "c_1", "b_0" })]
    [InlineData(new[] { "x_1", "y_0", "z_2", "w_3" }, new[] { "w_3", "x_1", "z_2", "y_0" })]
    [InlineData(new[] { "top", "b_0", "c_1" }, new[] { "top", "c_1", "b_0" })] // no number: it stays
    public void Children_move_one_after_another_to_count_minus_one_minus_their_number(string[] names, string[] expected)
    {
        var o = f.Ui("Stack");
        foreach (var n in names) f.Ui(n, o);
        var top = o.AddComponent<SetChildsTop>();
        top.SetChilsPos();
        Assert.Equal(expected, o.Children.Select(c => c.Name));
    }

    [Theory]
    [InlineData("DecorationScene")]
    [InlineData("EatScene")]
    public void The_toppings_of_the_real_scenes_are_stacked_by_their_numbers_when_the_scene_starts(string scene)
    {
        var g = new RealGame().Load(scene);
        // Listed in category order in the scene file; the number is the place from the top.
        Assert.Equal(new[] { "IceCream", "Layer_5_Chocolates", "Layer_4_Sprinkles", "Layer_3_Faces", "Layer_2_Biscuits", "Layer_1_Fruits", "Layer_0_Candies" },
            g.driver.Get("Canvas/Cone").Children.Select(c => c.Name));
    }

    [Fact]
    public void A_dialog_pops_in_from_nothing_each_time_it_is_shown()
    {
        var o = f.Ui("Dialog");
        o.AddComponent<DialogAnimation>();
        f.driver.Frame();
        Assert.Equal(Vector3.Zero, o.LocalScale);
        f.driver.Wait(0.45f);
        Assert.Equal(Vector3.One, o.LocalScale);

        o.SetActive(false);
        o.SetActive(true);
        // The scale is zero as soon as the dialog is activated, before a frame runs, so it cannot
        // flash at full size.
        Assert.Equal(Vector3.Zero, o.LocalScale);
        f.driver.Wait(0.2f);
        // A range is enough halfway through: it shows growth under way without fixing the easing
        // curve.
        Assert.InRange(o.LocalScale.X, 0.05f, 0.99f);
        f.driver.Wait(0.25f);
        Assert.Equal(Vector3.One, o.LocalScale);
    }

    [Fact]
    public void A_bounce_with_no_rest_repeats_every_0_4_seconds()
    {
        var o = f.Ui("House");
        o.AddComponent(new HouseAnimation { startWaitTime = 0.2f, loopWaitTime = 0 });
        f.driver.Frame();
        // With the start-up frame this is 0.16 s, still inside the 0.2 s wait.
        f.driver.Wait(0.15f);
        Assert.Equal(Vector3.One, o.LocalScale); // still waiting for the first bounce
        var lows = new List<int>();
        for (int i = 0; i < 130; i++)
        {
            f.driver.Frame();
            // Notes the frame at which a dip passes below 0.72; the gap of more than 5 frames
            // keeps neighbouring frames of one dip from counting again.
            if (o.LocalScale.X < 0.72f && (lows.Count == 0 || i - lows[^1] > 5)) lows.Add(i);
        }
        Assert.True(lows.Count >= 3, $"bounces seen at frames {string.Join(", ", lows)}");
        // 0.4 s is 40 frames of 0.01 s, with one frame of tolerance for rounding.
        Assert.All(lows.Zip(lows.Skip(1), (a, b) => b - a), d => Assert.InRange(d, 39, 41));
    }

    [Fact]
    public void The_wobble_squashes_one_way_then_the_other_each_second()
    {
        var o = f.Ui("Jelly");
        o.AddComponent<QElastic>();
        f.driver.Frame();
        // The checks fall at 0.4, 0.8, 1.0 and 1.4 s: narrow, wide, back to rest, and narrow again
        // in the next cycle.
        f.driver.Wait(0.4f);
        Assert.Equal(0.97f, o.LocalScale.X, 2);
        Assert.Equal(1.03f, o.LocalScale.Y, 2);
        f.driver.Wait(0.4f);
        Assert.Equal(1.03f, o.LocalScale.X, 2);
        f.driver.Wait(0.2f);
        Assert.Equal(1f, o.LocalScale.X, 2);
        f.driver.Wait(0.4f);
        Assert.Equal(0.97f, o.LocalScale.X, 2);
    }

    [Fact]
    public void The_press_effect_springs_the_clicked_button_and_a_logo_sits_on_its_bar()
    {
        var holder = f.Ui("Effects").AddComponent<BtnScaleAni>();
        var button = f.Ui("Play", pos: new Vector2(200, 0));
        button.AddComponent<Image>();
        var b = button.AddComponent<Button>();
        // The effect sits on another object than the button, so it has to find out which button
        // was clicked and scale that one.
        b.onClick.Add(holder.BtnAni_Scale);
        f.driver.Frame();
        f.driver.Click(button);
        Assert.True(holder.isPlaying);
        f.driver.Wait(0.3f);
        Assert.Equal(0.8f, button.LocalScale.X, 2);
        // Shrinking to 0.8 takes about 0.3 s and the way back as long again, so the effect is over
        // at 0.62 s.
        f.driver.Wait(0.32f);
        Assert.Equal(1f, button.LocalScale.X, 2);
        Assert.False(holder.isPlaying);

        // A button shown smaller by the scene comes back to its own size, also when pressed again midway.
        button.LocalScale = new Vector3(0.77f, 0.77f, 1);
        f.driver.Click(button);
        f.driver.Wait(0.3f);
        Assert.Equal(0.77f * 0.8f, button.LocalScale.X, 2);
        // The second press comes while the scale is about 0.616. Taking that as the resting size
        // would end the spring there, so the effect must remember 0.77.
        f.driver.Click(button);
        f.driver.Wait(0.65f);
        Assert.Equal(0.77f, button.LocalScale.X, 3);
        Assert.False(holder.isPlaying);

        var bar = f.Ui("Bar", pos: new Vector2(-300, 250));
        var logo = f.Ui("Logo").AddComponent<BarLogoControl>();
        logo.bar = bar;
        logo.ChangePos();
        Assert.Equal(bar.WorldPosition, logo.SceneObject.WorldPosition);
    }
}
