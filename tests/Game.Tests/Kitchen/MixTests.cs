/*
 * Checks what happens when each ingredient is dropped on the bowl: the pose and sounds over time,
 * the hand-over to the next ingredient, and the rise of the bar. An ingredient in state 1 is
 * started by the next frame and moves to state 2, where it can be dragged; state 5 means that it
 * is done. Tests can therefore begin in the middle of the chain by setting state 1 and running one
 * frame. DropOn leaves the pointer down, so each test decides when to release.
 */
using System.Numerics;
using ScoopKitchen.Engine;
using ScoopKitchen.Game;

namespace ScoopKitchen.Game.Tests;

public class MixTests
{
    private readonly RealGame g = new RealGame().Load("MixScene");
    private MixObj Ing(string name) => g.Station<MixObj>("Canvas/Ingredients/" + name);
    private Image Bar => g.driver.Get("Canvas/Bar/Fill").GetComponent<Image>()!;

    /// <summary>Presses the ingredient, brings it just outside reach above the bowl, then onto its drop point in one move.</summary>
    private void DropOn(MixObj ing)
    {
        g.driver.PointerDown(g.driver.ScreenCentreOf(ing.SceneObject));
        g.driver.DragTo(g.Screen(ing.SceneObject, ing.endPos + new Vector3(0, 200, 0)));
        g.driver.DragTo(g.Screen(ing.SceneObject, ing.endPos + new Vector3(0, 70, 0)));
        // The last stretch is a single move, so the drop happens exactly at the end point and in a
        // known frame, from which the tests measure time.
        g.driver.PointerMove(g.Screen(ing.SceneObject, ing.endPos));
    }

    [Fact]
    public void Cream_pours_slides_off_and_hands_over_on_time()
    {
        var cream = Ing("cream");
        Assert.Equal(2, cream.state);
        var contents = g.driver.Get("Canvas/Bowl/InCream").GetComponent<Image>()!;
        DropOn(cream);
        Assert.False(cream.isActive);
        double t0 = g.engine.Time.time;
        g.driver.PointerUp(); // ignored: no "btn_up"
        g.driver.Wait(0.5f);
        // Half a second after the drop the jug has reached its pouring pose, tilted by 60 degrees,
        // and the pour sound begins.
        Assert.True(Vector3.Distance(new Vector3(-144, 186, 0), cream.SceneObject.LocalPosition) < 0.01f);
        Assert.Equal(-60f, cream.SceneObject.WorldRotation, 1);
        g.driver.Wait(3.0f);
        Assert.Equal(1f, contents.color.a, 2);
        g.driver.Wait(0.5f);
        Assert.Equal(0f, cream.SceneObject.WorldRotation, 1);
        g.driver.Wait(0.93f); // 4.97 s after the drop (the release took a frame)
        Assert.Equal(2, cream.state);
        g.driver.Wait(0.05f);
        Assert.Equal(5, cream.state);
        // The slide takes it 1000 units to the left of the pouring position: -144 - 1000 = -1144.
        Assert.True(Vector3.Distance(new Vector3(-1144, 186, 0), cream.SceneObject.LocalPosition) < 0.01f);
        Assert.Equal(2, Ing("icecreamPowder").state);
        // The release sound is part of the filter on purpose: if the release were not ignored, an
        // extra entry would break the comparison.
        var clips = g.PlayedSince(t0).Where(p => p.clip is "pour" or "itemin" or "btn_up").Select(p => (Math.Round(p.t * 20) / 20, p.clip));
        Assert.Equal(new[] { (0.5, "pour"), (4.0, "itemin") }, clips);
        g.driver.Wait(1.1f);
        Assert.Equal(0.25f, Bar.fillAmount, 3);
    }

    [Fact]
    public void Sugar_shakes_three_times_and_succeeds_after_3_5_seconds()
    {
        // Skip ahead in the chain: start sugar directly.
        Ing("cream").SceneObject.SetActive(false);
        var sugar = Ing("sugar");
        // Cream is switched off and sugar is put in state 1 by hand; the frame that follows makes
        // it ready to drag.
        sugar.state = 1;
        g.driver.Frame();
        DropOn(sugar);
        double t0 = g.engine.Time.time;
        g.driver.PointerUp();
        g.driver.Wait(3.45f);
        Assert.Equal(2, sugar.state);
        g.driver.Wait(0.1f);
        Assert.Equal(5, sugar.state);
        Assert.Equal(2, Ing("egg").state);
        var clips = g.PlayedSince(t0).Where(p => p.clip is "sugar" or "itemin").Select(p => (Math.Round(p.t * 20) / 20, p.clip));
        // The three shakes are half a second apart, and the slide away begins at 2.5 seconds, one
        // second before the next ingredient takes over.
        Assert.Equal(new[] { (0.75, "sugar"), (1.25, "sugar"), (1.75, "sugar"), (2.5, "itemin") }, clips);
        Assert.Equal(1f, g.driver.Get("Canvas/Bowl/InSugar").GetComponent<Image>()!.color.a, 2);
    }

    [Fact]
    public void The_egg_vanishes_at_once_and_the_chain_moves_on_three_seconds_later()
    {
        var egg = Ing("egg");
        egg.state = 1;
        g.driver.Frame();
        DropOn(egg);
        // No frame is run between the drop and this check, so the egg has to disappear within the
        // drop itself.
        Assert.False(egg.SceneObject.ActiveSelf);
        Assert.True(g.driver.Get("Canvas/Bowl/InEgg").ActiveSelf);
        Assert.Contains(g.played, p => p.clip == "egg");
        g.driver.PointerUp();
        g.driver.Wait(2.9f);
        Assert.Equal(2, egg.state);
        g.driver.Wait(0.15f);
        Assert.Equal(5, egg.state);
        // The egg ends the chain, so its completion plays the success sound.
        Assert.Contains(g.played, p => p.clip == "success");
    }

    [Fact]
    public void The_bar_rises_from_its_current_fill_and_stays_at_one()
    {
        var cream = Ing("cream");
        Bar.fillAmount = 0.1f;
        cream.OnSuccess();
        g.driver.Wait(0.5f);
        float mid = Bar.fillAmount;
        // Halfway through a one second rise from 0.1 to 0.35, an even pace would give about 0.225.
        Assert.InRange(mid, 0.2f, 0.35f);
        cream.OnSuccess(); // a second rise while the first still runs adds to what it reached
        g.driver.Wait(1.05f);
        // The second rise starts from the value reached and replaces the first one: with 0.225 it
        // ends at 0.475, not at 0.1 + 0.25 + 0.25 = 0.6.
        Assert.Equal(mid + 0.25f, Bar.fillAmount, 2);
        Bar.fillAmount = 0.9f;
        cream.OnSuccess();
        g.driver.Wait(1.05f);
        // 0.9 + 0.25 would be 1.15, but the fill ends at 1.
        Assert.Equal(1f, Bar.fillAmount, 3);
    }

    [Fact]
    public void A_name_that_differs_only_in_case_takes_the_plain_branch()
    {
        var cream = Ing("cream");
        // The ingredient's behaviour is chosen by a case-sensitive name. With no match it is done
        // one frame after the drop, stays where it was dropped and plays no pouring sound, instead
        // of taking five seconds.
        cream.SceneObject.Name = "Cream";
        var home = cream.SceneObject.LocalPosition;
        DropOn(cream);
        var where = cream.SceneObject.LocalPosition;
        g.driver.Frame();
        Assert.Equal(5, cream.state);
        Assert.Equal(where, cream.SceneObject.LocalPosition);
        Assert.NotEqual(home, where);
        Assert.DoesNotContain(g.played, p => p.clip == "pour");
    }
}
