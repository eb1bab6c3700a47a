/*
 * Plays the first scenes in one run, from Boot to Main, then the fridge, the bowl and the start of
 * the fruit scene's load. A headless driver taps and drags on the real scenes and moves time on,
 * while the test reads component state, the progress bar and the list of played clips. Each stage
 * needs the one before it, since the next button that leads on is checked only after all items are
 * placed.
 */
using System.Numerics;
using ScoopKitchen.Engine;
using ScoopKitchen.Game;

namespace ScoopKitchen.Game.Tests;

/// <summary>A scripted child plays from the boot screen through the fridge and the mixing bowl, with real scenes and pointer drags.</summary>
public class FirstScenesTests
{
    [Fact]
    public void From_boot_through_the_fridge_and_the_bowl()
    {
        var g = new RealGame();
        var d = g.driver;
        g.Load("Boot");
        Assert.True(d.WaitUntil(() => d.SceneName == "Main", 4f));
        Assert.True(AudioManager.instance!.IsClipPlaying("bgm"));
        Assert.Equal(1, g.host.Count("initAds"));
        Assert.Equal(1, g.host.Count("removeSplashView"));

        d.Click("Canvas/PlayButton");
        Assert.True(d.WaitUntil(() => d.SceneName == "FridgeScene", 2f));
        d.Frame();

        // The fridge: tap the door, then drag each item out onto its place.
        d.Click("Canvas/Fridge/Door");
        d.Wait(2.6f);
        foreach (var name in new[] { "Cream", "Powder", "Sugar", "Egg" })
        {
            var item = g.Station<InFridgeObj>("Canvas/Items/" + name);
            // The path first goes 150 units above the target and then down onto it. endPos is a
            // local position, as the check below shows, so g.Screen turns it into a pointer
            // position.
            d.Drag(d.ScreenCentreOf(item.SceneObject), g.Screen(item.SceneObject, item.endPos + new Vector3(0, 150, 0)), g.Screen(item.SceneObject, item.endPos));
            Assert.False(item.isActive);
            Assert.Equal(item.endPos, item.SceneObject.LocalPosition);
        }
        d.Wait(0.6f);
        Assert.Equal(1f, d.Get("Canvas/Bar/Fill").GetComponent<Image>()!.fillAmount, 3);
        Assert.Equal(1, g.played.Count(p => p.clip == "success"));
        d.Wait(0.2f);
        Assert.True(d.Get("Canvas/Steps/NextButton").ActiveSelf);
        d.Click("Canvas/Steps/NextButton");
        Assert.True(d.WaitUntil(() => d.SceneName == "MixScene", 2f));
        d.Frame();

        // The bowl: each ingredient in turn is dragged over the bowl and pours itself in.
        g.played.Clear();
        // The clips were cleared just above so that the counts below cover the bowl alone;
        // otherwise the fridge's "success" would make two.
        foreach (var name in new[] { "cream", "icecreamPowder", "sugar", "egg" })
        {
            var ing = g.Station<MixObj>("Canvas/Ingredients/" + name);
            // An ingredient may not be ready at once, and a drag made too early would prove
            // nothing, so each gets up to six seconds.
            Assert.True(d.WaitUntil(() => ing.isActive, 6f), name + " never became ready");
            d.Drag(d.ScreenCentreOf(ing.SceneObject), g.Screen(ing.SceneObject, ing.endPos + new Vector3(0, 150, 0)), g.Screen(ing.SceneObject, ing.endPos));
            Assert.False(ing.isActive);
        }
        // The drop ends the dragging, but the pouring goes on after it; state 5 on the last
        // ingredient marks its end.
        Assert.True(d.WaitUntil(() => g.Station<MixObj>("Canvas/Ingredients/egg").state == 5, 6f));
        d.Wait(1.1f);
        Assert.Equal(1f, d.Get("Canvas/Bar/Fill").GetComponent<Image>()!.fillAmount, 3);
        foreach (var (clip, n) in new[] { ("pour", 1), ("powderpour", 1), ("sugar", 3), ("egg", 1), ("success", 1) })
            Assert.Equal(n, g.played.Count(p => p.clip == clip));
        // The first three contents are judged by their opacity, to two decimals; the egg is judged
        // by whether its object is active.
        foreach (var inBowl in new[] { "InCream", "InPowder", "InSugar" })
            Assert.Equal(1f, d.Get("Canvas/Bowl/" + inBowl).GetComponent<Image>()!.color.a, 2);
        Assert.True(d.Get("Canvas/Bowl/InEgg").ActiveSelf);

        d.Wait(0.2f);
        d.Click("Canvas/Steps/NextButton");
        // A load under way with some progress is enough, as this test ends before the fruit scene.
        // The pattern is also false when no load is pending.
        Assert.True(d.WaitUntil(() => d.SceneName == "FruitScene" || g.engine.Scenes.Pending is { progress: > 0 }, 2f));
    }
}
