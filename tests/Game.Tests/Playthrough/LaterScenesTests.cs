/*
 * Plays whole stretches of the game through the real scenes, with one helper for each stage and
 * two tests that differ in how the beater's lock is handled. Every helper expects its scene to be
 * loaded already, except FridgeAndBowl, which loads Main itself; the stages up to the beating end
 * through Next, which checks the success sound and moves on. sceneStart ties them together: it
 * marks where the current scene's clips begin, so a test that loads a scene directly must set it
 * too.
 */
using System.Numerics;
using ScoopKitchen.Engine;
using ScoopKitchen.Game;

namespace ScoopKitchen.Game.Tests;

/// <summary>
/// A scripted child plays on from the fridge and the bowl: cuts a fruit, beats the mixture and
/// runs the ice cream machine, with the real scenes, taps and drags.
/// </summary>
public class LaterScenesTests
{
    private readonly RealGame g = new();
    private HeadlessDriver D => g.driver;
    /// <summary>Index into the played clips where the current scene began.</summary>
    private int sceneStart;

    /// <summary>
    /// Built anew on each call, so a wait condition that reads it sees clips played since the last
    /// frame.
    /// </summary>
    private List<string> PlayedInScene => g.played.Skip(sceneStart).Select(p => p.clip).ToList();

    /// <summary>
    /// Turns a world position on the plane z = 0 into screen pixels, so the knife's path can be
    /// given in world units.
    /// </summary>
    private Vector2 Screen(float x, float y)
    {
        var s = g.engine.Camera.WorldToScreen(new Vector3(x, y, 0));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Waits for the scene's next button, taps it and waits for the next scene.</summary>
    private void Next(string scene)
    {
        // Exactly one success since the scene began: none means the stage was not completed, two
        // that it was rewarded twice.
        Assert.Single(PlayedInScene, c => c == "success");
        var next = D.Get("Canvas/Steps/NextButton");
        Assert.True(D.WaitUntil(() => next.ActiveSelf, 2f), "no next button in " + D.SceneName);
        D.Click(next);
        Assert.True(D.WaitUntil(() => D.SceneName == scene, 2f), "did not reach " + scene);
        D.Frame();
        // Set after the new scene's first frame, so clips played up to then do not count towards
        // it.
        sceneStart = g.played.Count;
    }

    private void FridgeAndBowl()
    {
        g.Load("Main");
        D.Click("Canvas/PlayButton");
        Assert.True(D.WaitUntil(() => D.SceneName == "FridgeScene", 2f));
        D.Frame();
        sceneStart = g.played.Count;
        D.Click("Canvas/Fridge/Door");
        D.Wait(2.6f);
        foreach (var name in new[] { "Cream", "Powder", "Sugar", "Egg" })
        {
            var item = g.Station<InFridgeObj>("Canvas/Items/" + name);
            D.Drag(D.ScreenCentreOf(item.SceneObject), g.Screen(item.SceneObject, item.endPos + new Vector3(0, 150, 0)), g.Screen(item.SceneObject, item.endPos));
        }
        Next("MixScene");
        foreach (var name in new[] { "cream", "icecreamPowder", "sugar", "egg" })
        {
            var ing = g.Station<MixObj>("Canvas/Ingredients/" + name);
            Assert.True(D.WaitUntil(() => ing.isActive, 6f), name + " never became ready");
            D.Drag(D.ScreenCentreOf(ing.SceneObject), g.Screen(ing.SceneObject, ing.endPos + new Vector3(0, 150, 0)), g.Screen(ing.SceneObject, ing.endPos));
        }
        // The success sound is the sign that the last ingredient is in; Next relies on it having
        // played.
        Assert.True(D.WaitUntil(() => PlayedInScene.Contains("success"), 8f));
        Next("FruitScene");
    }

    /// <summary>
    /// fruitNo picks the button by name and the fruit by its child position, so both must keep the
    /// same order. It is also the value stored as the player's choice.
    /// </summary>
    private void CutFruit(int fruitNo)
    {
        var knife = g.Station<Fruits>("Canvas/Knife");
        D.Wait(1.05f);
        D.Click($"Canvas/Panel/Fruit_{fruitNo}");
        var fruit = D.Get("Canvas/Fruits").GetChild(fruitNo);
        // The blade's collider lies beside the knife's own position. Aiming at target.X - blade
        // puts the collider on the line: with a line at 100 and an offset of -40, the pointer goes
        // to 140.
        float blade = knife.GetComponent<BoxCollider2D>()!.offset.X;
        foreach (var line in new[] { 2, 0 })
        {
            var target = fruit.Find("Line_" + line)!.WorldPosition;
            D.PointerDown(D.ScreenCentreOf(knife.SceneObject));
            // Lifts the knife straight up, then carries it across at height 90, so that it comes
            // down on the line from above.
            D.DragTo(Screen(knife.startPos.X, 90));
            D.DragTo(Screen(target.X - blade, 90));
            // Lowers the knife in steps of 6 until the cut switches it off. If that never happens,
            // the loop ends after 82 moves, at -396, and the state check below fails.
            for (float y = 90; y > -400 && knife.isActive; y -= 6) D.PointerMove(Screen(target.X - blade, y));
            D.PointerUp();
            D.Wait(2.1f);
        }
        Assert.Equal(5, knife.state);
        Assert.Equal(fruitNo.ToString(System.Globalization.CultureInfo.InvariantCulture), g.engine.Settings.GetString(Choices.FruitKey));
        Next("BeatingScene");
    }

    /// <summary>Holds the tool in the bowl and stirs until the bar is full.</summary>
    private void Beat(Beater tool)
    {
        var bowl = g.Screen(tool.SceneObject, tool.endPos);
        D.PointerDown(D.ScreenCentreOf(tool.SceneObject));
        D.DragTo(bowl);
        // Swings 80 pixels to either side of the bowl's centre, so each move after the first
        // covers 160. The limit of 2000 moves turns a bar that never fills into a failed check
        // instead of an endless loop.
        for (int i = 0; i < 2000 && tool.state != 5; i++) D.PointerMove(bowl + new Vector2(i % 2 == 0 ? 80 : -80, 0));
        D.PointerUp();
        Assert.Equal(5, tool.state);
        Assert.Equal(1f, D.Get("Canvas/Bar/Fill").GetComponent<Image>()!.fillAmount);
        Assert.Equal("BeatingScene/Mixture/8", D.SpriteOf("Canvas/Bowl/Mixture"));
    }

    /// <summary>
    /// Runs the machine in its order: power, cone, flavour, make. The waits come before the taps
    /// that depend on them, and both choices must end up in the settings as text.
    /// </summary>
    private void MakeIceCream(int cone, int flavour)
    {
        var machine = g.Station<IceCreamMachine>("Canvas/Machine");
        D.Wait(4.05f);
        D.Click("Canvas/PowerButton");
        Assert.True(D.Get("Canvas/Frog").ActiveSelf);
        D.Wait(6.05f);
        D.Click($"Canvas/Cones/Cone_{cone}");
        D.Click($"Canvas/Flavors/Nozzle_{flavour}");
        D.Click("Canvas/MakeButton");
        Assert.True(D.WaitUntil(() => machine.state == 5, 6.5f));
        Assert.Equal(cone.ToString(System.Globalization.CultureInfo.InvariantCulture), g.engine.Settings.GetString(Choices.ConeKey));
        Assert.Equal(flavour.ToString(System.Globalization.CultureInfo.InvariantCulture), g.engine.Settings.GetString(Choices.NozzleKey));
        Assert.Single(PlayedInScene, c => c == "success");
        var next = D.Get("Canvas/Steps/NextButton");
        Assert.True(D.WaitUntil(() => next.ActiveSelf, 2f));
        D.Click(next);
        // Checks the pending load right after the tap instead of calling Next, because the run
        // ends here and the decoration scene need not open.
        Assert.Equal("DecorationScene", g.engine.Scenes.Pending?.SceneName);
    }

    [Fact]
    public void From_the_menu_to_a_finished_ice_cream_with_the_beater_unlocked_by_a_video()
    {
        FridgeAndBowl();
        CutFruit(9);

        // The beater is locked: watch the video, then beat with it.
        D.Wait(2.6f);
        // Distinct reduces the pieces to their different pictures, so this holds only if there is
        // at least one piece and all show fruit 9.
        Assert.Equal(new[] { "BeatingScene/Fruits/9" }, D.Get("Canvas/Bowl/Fruits").Children.Select(p => p.GetComponent<Image>()!.sprite!.Path).Distinct());
        D.Click("Canvas/Beater/lock");
        D.Wait(0.7f);
        D.Click(g.engine.FindWithTag("AdsDialog")[0].Find("Panel/Yes")!);
        Assert.Equal(new object[] { "0" }, g.host.calls.Last(c => c.method == "playVideo").args);
        // No video plays in the test, so the message that reports a finished one is sent by hand;
        // this is what unlocks the beater.
        AdManager.instance!.SceneObject.SendMessage("OnVideoFinish", "reward");
        D.Wait(2f);
        Assert.Null(D.Find("Canvas/Beater/lock"));
        var beater = g.Station<Beater>("Canvas/Beater");
        Beat(beater);
        // Finishing with one tool also switches off the other.
        Assert.False(g.Station<Beater>("Canvas/Spoon").isActive);
        Next("IcecreamScene");

        MakeIceCream(cone: 3, flavour: 1);
        // These two counts run over the whole play, not just the current scene, so an extra sound
        // in any earlier stage would show up.
        Assert.Equal(1, g.played.Count(p => p.clip == "unlock"));
        Assert.Equal(5, g.played.Count(p => p.clip == "success")); // fridge, bowl, fruit, beating, machine
    }

    [Fact]
    public void Without_the_video_the_beater_stays_locked_and_the_spoon_does_the_beating()
    {
        g.Load("FruitScene");
        // The scene was loaded directly, without Next, so the mark is set here.
        sceneStart = g.played.Count;
        CutFruit(0);

        D.Wait(2.6f);
        D.Click("Canvas/Beater/lock");
        D.Wait(0.7f);
        D.Click(g.engine.FindWithTag("AdsDialog")[0].Find("Panel/No")!);
        D.Frame();
        Assert.Empty(g.engine.FindWithTag("AdsDialog"));
        var beater = g.Station<Beater>("Canvas/Beater");
        // The drag starts on the lock, which lies over the beater, and aims at the bowl. The
        // beater must be back at its start with the bar still empty.
        D.Drag(D.ScreenCentreOf(D.Get("Canvas/Beater/lock")), g.Screen(beater.SceneObject, beater.endPos));
        D.Wait(1f);
        Assert.Equal(beater.startPos, beater.SceneObject.LocalPosition);
        Assert.Equal(0f, D.Get("Canvas/Bar/Fill").GetComponent<Image>()!.fillAmount);
        Assert.Equal(1, g.engine.Settings.GetInt("Beater_lock"));

        Beat(g.Station<Beater>("Canvas/Spoon"));
        // Beating with the spoon must not remove the lock as a side effect.
        Assert.NotNull(D.Find("Canvas/Beater/lock"));
        Next("IcecreamScene");

        MakeIceCream(cone: 0, flavour: 5);
        Assert.DoesNotContain(g.played, p => p.clip == "unlock");
    }
}
