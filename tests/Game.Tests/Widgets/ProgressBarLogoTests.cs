/*
 * Checks that a progress bar's icon stays on the moving edge of the fill. TipX works out where
 * that edge should be from the fill's rectangle and amount, and the tests compare it with the icon
 * after a frame has run. The first two tests use real scenes, by setting the amount directly or by
 * placing an item in the fridge. The last one wires a tip marker and a logo by hand to cover a
 * fill that starts from the right.
 */
using System.Numerics;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Game.Tests.Ui;

/// <summary>The progress bars' logo rides the tip of the fill in every scene that has a bar.</summary>
public class ProgressBarLogoTests
{
    /// <summary>World x of the point of the fill's rectangle that the fill amount reaches.</summary>
    private static float TipX(SceneObject fill)
    {
        // The formula measures from the left edge, so it holds for fills that grow from the left.
        // The world matrix then brings in the scale and position of the fill and its parents.
        var (x, _, w, _) = fill.Rect!.LocalRect();
        var amount = fill.GetComponent<Image>()!.fillAmount;
        return Vector2.Transform(new Vector2(x + amount * w, 0), fill.WorldMatrix).X;
    }

    [Theory]
    [InlineData("FridgeScene")]
    [InlineData("MixScene")]
    [InlineData("BeatingScene")]
    public void The_logo_sits_on_the_tip_of_the_fill_as_it_grows(string scene)
    {
        var g = new RealGame().Load(scene);
        var fill = g.driver.Get("Canvas/Bar/Fill");
        var icon = g.driver.Get("Canvas/Bar/Icon");
        var image = fill.GetComponent<Image>()!;
        float y = icon.WorldPosition.Y;
        // The amounts end with a drop from 1 to 0.1, so the icon has to follow backwards as well.
        foreach (var amount in new[] { 0f, 0.25f, 0.6f, 1f, 0.1f })
        {
            image.fillAmount = amount;
            // The icon is moved during the frame, not when the amount is set, so it is read only
            // after one has run.
            g.driver.Frame();
            Assert.Equal(TipX(fill), icon.WorldPosition.X, 2);
            Assert.Equal(y, icon.WorldPosition.Y, 2);
        }
        // From the left end to the right end of the fill.
        Assert.Equal(430f, Tip(g, 1) - Tip(g, 0), 1);
    }

    /// <summary>
    /// Returns the icon's local x, so the travel of 430 is measured in the bar's own units whatever
    /// the scale on screen.
    /// </summary>
    private static float Tip(RealGame g, float amount)
    {
        g.driver.Get("Canvas/Bar/Fill").GetComponent<Image>()!.fillAmount = amount;
        g.driver.Frame();
        return g.driver.Get("Canvas/Bar/Icon").LocalPosition.X;
    }

    [Fact]
    public void The_fridge_bar_slides_in_with_its_logo_and_the_logo_follows_the_first_placed_item()
    {
        var g = new RealGame().Load("FridgeScene");
        g.driver.Wait(1.5f);
        g.driver.Click("Canvas/Fridge/Door");
        // The bar must have finished sliding in before the icon is compared with it; the icon then
        // rides 34 units above the fill's centre.
        g.driver.Wait(3f);
        var fill = g.driver.Get("Canvas/Bar/Fill");
        var icon = g.driver.Get("Canvas/Bar/Icon");
        Assert.Equal(fill.WorldPosition.Y + 34, icon.WorldPosition.Y, 1);

        var cream = g.Station<InFridgeObj>("Canvas/Items/Cream");
        g.driver.Drag(g.driver.ScreenCentreOf(cream.SceneObject), g.Screen(cream.SceneObject, cream.endPos));
        // Gives the fill time to grow to 0.25 after the drop, and the icon must have kept up with
        // it.
        g.driver.Wait(0.6f);
        Assert.Equal(0.25f, fill.GetComponent<Image>()!.fillAmount, 3);
        Assert.Equal(TipX(fill), icon.WorldPosition.X, 2);
    }

    [Fact]
    public void A_fill_from_the_right_puts_its_tip_on_the_left_of_the_filled_part()
    {
        var f = new GameFixture();
        var fill = f.Ui("Fill", size: new Vector2(200, 20));
        var image = fill.AddComponent<Image>();
        image.filled = true;
        image.fillOrigin = 1;
        image.fillAmount = 0.25f;
        var tip = f.Ui("Tip", fill, pos: new Vector2(0, 5), size: Vector2.Zero);
        var logo = f.Ui("Logo").AddComponent<BarLogoControl>();
        logo.bar = tip;
        var marker = new FillTip { fill = image };
        // The marker calls the logo after moving, so the logo reads the tip's new position within
        // the same frame.
        marker.onMoved.Add(logo.ChangePos);
        tip.AddComponent(marker);
        f.driver.Frame();
        // The fill is 200 wide, from -100 to 100. A quarter filled from the right covers 50 to
        // 100, so the tip is at x = 50, and its y of 5 is kept.
        Assert.Equal(new Vector3(50, 5, 0), tip.LocalPosition);
        Assert.Equal(tip.WorldPosition, logo.SceneObject.WorldPosition);
    }
}
