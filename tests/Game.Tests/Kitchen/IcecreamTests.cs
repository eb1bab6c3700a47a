/*
 * Plays the ice cream machine from the pouring bowl to the finished cone, and checks that its
 * steps run in order. BtnCount holds the current step: 0 for power, 1 for the cone, 2 for the
 * flavour and 3 for making. Each step opens its control to taps and moves the finger hint there,
 * while waiting periods close the controls. Cone and flavour choices are stored in the settings as
 * they are made, so the tests also confirm that mistimed taps leave the settings alone.
 */
using System.Numerics;
using ScoopKitchen.Engine;
using ScoopKitchen.Game;

namespace ScoopKitchen.Game.Tests;

public class IcecreamTests
{
    private readonly RealGame g = new RealGame().Load("IcecreamScene");
    private HeadlessDriver D => g.driver;
    private IceCreamMachine Machine => g.Station<IceCreamMachine>("Canvas/Machine");
    private SceneObject Frog => D.Get("Canvas/Frog");
    private SceneObject Cone => D.Get("Canvas/Machine/Cone");
    private Image IceCream => D.Get("Canvas/Machine/Cone/IceCream").GetComponent<Image>()!;
    private static readonly string[] Targets = { "PowerButton", "Cones", "Flavors", "MakeButton" };

    /// <summary>
    /// A control refuses taps when its image stops receiving raycasts, although it stays visible.
    /// </summary>
    private bool Tappable(string target) => D.Get("Canvas/" + target).GetComponent<Image>()!.raycastTarget;

    /// <summary>The finger taps on the step's target: its spot is the target's, in the same parent space.</summary>
    private void AssertFingerOn(string target)
    {
        var t = D.Get("Canvas/" + target);
        Assert.Equal(t.LocalPosition, Machine.endPos);
        // The finger appears with a delay after a step begins, so the check allows up to 1.3
        // seconds for it. The end position is compared first because it is already set by then.
        Assert.True(D.WaitUntil(() => Machine.nowFinger is { ActiveSelf: true }, 1.3f), "no finger on " + target);
        Assert.Same(t.Parent, Machine.nowFinger!.Parent);
        Assert.Equal(t.LocalPosition, Machine.nowFinger.LocalPosition);
    }

    private void PowerUp()
    {
        D.Wait(4.05f); // the bowl pours for 3 s and slides away in 1 s
        D.Click("Canvas/PowerButton");
        // The frog helps for six seconds after the power tap, and only then does the cone step
        // open.
        D.Wait(6.05f);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 5)]
    [InlineData(1, 2)]
    public void Power_cone_flavour_and_make_in_turn_fill_the_chosen_cone(int cone, int flavour)
    {
        var bowl = D.Get("Canvas/Bowl");
        D.Wait(3.9f);
        Assert.All(Targets, t => Assert.False(Tappable(t)));
        Assert.Equal(1f, D.Get("Canvas/Bowl/Mixture").GetComponent<Image>()!.color.a, 2);
        D.Wait(0.15f);
        // Subtracting 190 allows for the part of the bowl left of its centre; the rest must lie
        // beyond the right edge, half a canvas width from the middle.
        Assert.True(bowl.WorldPosition.X - 190 > g.engine.CanvasWidth / 2, "the bowl is still in sight");
        Assert.True(Tappable("PowerButton"));
        AssertFingerOn("PowerButton");

        double t0 = g.engine.Time.time + D.FrameTime;
        D.Click("Canvas/PowerButton");
        Assert.True(Frog.ActiveSelf);
        Assert.Equal("IcecreamScene/power_on", D.SpriteOf("Canvas/PowerButton"));
        Assert.False(Tappable("PowerButton"));
        Assert.False(Machine.nowFinger!.ActiveSelf);
        // The general click sound is filtered out, so only the machine's own two clips are
        // compared, in order.
        Assert.Equal(new[] { "btnon", "icecream machine" }, g.PlayedSince(t0).Select(p => p.clip).Where(c => c != "click"));
        D.Wait(5.9f);
        Assert.True(Frog.ActiveSelf);
        // The counter moves when the frog leaves and not at the power tap, which keeps the cones
        // closed during those six seconds.
        Assert.Equal(0, Machine.BtnCount);
        Assert.False(Machine.nowFinger.ActiveSelf); // no finger while the frog helps
        D.Wait(0.15f);
        Assert.False(Frog.ActiveSelf);
        Assert.Equal(1, Machine.BtnCount);
        Assert.True(Tappable("Cones"));
        AssertFingerOn("Cones");

        D.Click($"Canvas/Cones/Cone_{cone}");
        Assert.Equal(cone.ToString(System.Globalization.CultureInfo.InvariantCulture), g.engine.Settings.GetString(Choices.ConeKey));
        Assert.True(Cone.ActiveSelf);
        Assert.Equal("IcecreamScene/Cones/" + cone, Cone.GetComponent<Image>()!.sprite!.Path);
        Assert.Equal(2, Machine.BtnCount);
        AssertFingerOn("Flavors");

        D.Click($"Canvas/Flavors/Nozzle_{flavour}");
        Assert.Equal(flavour.ToString(System.Globalization.CultureInfo.InvariantCulture), g.engine.Settings.GetString(Choices.NozzleKey));
        Assert.Equal("IcecreamScene/Flavors/" + flavour, IceCream.sprite!.Path);
        // Choosing a flavour sets the picture but leaves it unfilled; the filling belongs to the
        // make step.
        Assert.Equal(0f, IceCream.fillAmount);
        Assert.Equal(3, Machine.BtnCount);
        AssertFingerOn("MakeButton");

        var coneY = Cone.LocalPosition.Y;
        D.Click("Canvas/MakeButton");
        Assert.Equal("IcecreamScene/make_down", D.SpriteOf("Canvas/MakeButton"));
        Assert.All(Targets, t => Assert.False(Tappable(t)));
        Assert.False(Machine.isActive);
        D.Wait(5.9f);
        Assert.NotEqual(5, Machine.state);
        // The fill runs for six seconds, so after 5.9 it is nearly full, about 0.98 if it rises
        // evenly. The upper limit just under 1 proves that it has not ended early.
        Assert.InRange(IceCream.fillAmount, 0.9f, 0.9999f);
        D.Wait(0.15f);
        Assert.Equal(5, Machine.state);
        Assert.Equal(1f, IceCream.fillAmount);
        // While it fills, the cone sinks by 186 units from the height saved before the tap.
        Assert.Equal(coneY - 186, Cone.LocalPosition.Y, 0.01f);
        Assert.Single(g.played, p => p.clip == "success");
        D.Wait(1.6f);
        Assert.True(D.Get("Canvas/Steps/NextButton").ActiveSelf);
    }

    [Fact]
    public void A_new_cone_after_the_flavour_asks_for_the_flavour_again_and_keeps_the_stored_one()
    {
        PowerUp();
        D.Click("Canvas/Cones/Cone_1");
        D.Click("Canvas/Flavors/Nozzle_4");
        D.Click("Canvas/Cones/Cone_2");
        // The flavour had taken the counter to 3. A new cone sets it back to 2, so the flavour
        // must be tapped again before making, even though the old one is still stored and shown.
        Assert.Equal(2, Machine.BtnCount);
        AssertFingerOn("Flavors");
        Assert.Equal("2", g.engine.Settings.GetString(Choices.ConeKey));
        Assert.Equal("4", g.engine.Settings.GetString(Choices.NozzleKey));
        Assert.Equal("IcecreamScene/Cones/2", Cone.GetComponent<Image>()!.sprite!.Path);
        Assert.Equal("IcecreamScene/Flavors/4", IceCream.sprite!.Path);
    }

    [Theory]
    [InlineData("while the bowl pours", 1f)]
    [InlineData("while the frog helps", 7f)]
    public void Cone_and_flavour_taps_before_their_step_do_nothing(string when, float at)
    {
        // The second case waits 7 seconds, past the bowl's 4, so that the power button works; one
        // second after its tap the frog is still there.
        D.Wait(at);
        if (when == "while the frog helps")
        {
            D.Click("Canvas/PowerButton");
            D.Wait(1f);
        }
        D.Click("Canvas/Cones/Cone_3");
        D.Click("Canvas/Flavors/Nozzle_2");
        Assert.Equal(0, Machine.BtnCount);
        Assert.False(g.engine.Settings.HasKey(Choices.ConeKey));
        Assert.False(g.engine.Settings.HasKey(Choices.NozzleKey));
        Assert.False(Cone.ActiveSelf);
    }

    [Fact]
    public void Taps_while_the_ice_cream_is_made_do_nothing()
    {
        PowerUp();
        D.Click("Canvas/Cones/Cone_0");
        D.Click("Canvas/Flavors/Nozzle_1");
        var coneY = Cone.LocalPosition.Y;
        D.Click("Canvas/MakeButton");
        D.Wait(2f);
        // One tap goes to a control of every step. The counter staying at 3 and the single success
        // sound below show that none of them changed or restarted the process.
        foreach (var target in new[] { "Cones/Cone_3", "Flavors/Nozzle_5", "PowerButton", "MakeButton" })
            D.Tap(D.ScreenCentreOf(D.Get("Canvas/" + target)));
        Assert.Equal("0", g.engine.Settings.GetString(Choices.ConeKey));
        Assert.Equal("1", g.engine.Settings.GetString(Choices.NozzleKey));
        Assert.Equal("IcecreamScene/Flavors/1", IceCream.sprite!.Path);
        Assert.Equal(3, Machine.BtnCount);
        // Together with the earlier 2 seconds this passes the six seconds that making takes.
        D.Wait(4.2f);
        Assert.Equal(5, Machine.state);
        Assert.Equal(coneY - 186, Cone.LocalPosition.Y, 0.01f);
        Assert.Single(g.played, p => p.clip == "success");
    }
}
