/*
 * Plays the fridge scene through real pointer input and checks the opening sequence, the snapping
 * of items, the progress bar and the finger hint. Items stay inactive until the door has been
 * tapped and its animation has run, so tests that drag start with OpenDoor. DragItemTo then
 * carries an item towards its place, and can leave the pointer down so that a test sees what
 * happened before the release. Placing an item makes it inactive and advances the fridge, which
 * reaches state 5 on the fourth one.
 */
using System.Numerics;
using ScoopKitchen.Engine;
using ScoopKitchen.Game;

namespace ScoopKitchen.Game.Tests;

public class FridgeTests
{
    private readonly RealGame g = new RealGame().Load("FridgeScene");
    private Fridge Fridge => g.Station<Fridge>("Canvas/Fridge");
    private InFridgeObj Item(string name) => g.Station<InFridgeObj>("Canvas/Items/" + name);
    private static readonly string[] Items = { "Cream", "Powder", "Sugar", "Egg" };

    /// <summary>
    /// The items wake about 2.5 seconds after the tap, so waiting 2.6 seconds makes sure that they
    /// accept a press.
    /// </summary>
    private void OpenDoor()
    {
        g.driver.Click("Canvas/Fridge/Door");
        g.driver.Wait(2.6f);
    }

    /// <summary>Presses an item and drags it to a point given in its parent's space, coming from above.</summary>
    private void DragItemTo(InFridgeObj item, Vector3 target, bool release = true)
    {
        g.driver.PointerDown(g.driver.ScreenCentreOf(item.SceneObject));
        // Starting 260 units above the target keeps the item well outside the 64 unit snapping
        // range. The distance then only shrinks, so a target just out of range is not reached by
        // way of a closer point.
        g.driver.DragTo(g.Screen(item.SceneObject, target + new Vector3(0, 260, 0)));
        g.driver.DragTo(g.Screen(item.SceneObject, target));
        if (release) g.driver.PointerUp();
    }

    [Fact]
    public void The_door_pops_the_places_slides_the_bar_and_wakes_the_items_on_time()
    {
        Assert.Equal(1, Fridge.state);
        Assert.False(Item("Cream").isActive);
        // The tap is handled in the next frame, so one frame time is added to make the clip times
        // below start from 0.
        double t0 = g.engine.Time.time + g.driver.FrameTime; // the frame of the tap
        var bar = g.driver.Get("Canvas/Bar");
        var barY = bar.LocalPosition.Y;
        g.driver.Click("Canvas/Fridge/Door");
        Assert.False(g.driver.Get("Canvas/Fridge/Door").ActiveSelf);
        // A destroyed finger counts as none here: the pattern turns it into null, so the check
        // passes whether the field was cleared or still refers to the destroyed object.
        Assert.Null(Fridge.nowFinger is { IsDestroyed: false } ? Fridge.nowFinger : null);
        g.driver.Wait(2.45f);
        Assert.All(Items, n => Assert.False(Item(n).isActive));
        g.driver.Wait(0.1f);
        Assert.All(Items, n => Assert.True(Item(n).isActive));
        Assert.Equal(barY - 200, bar.LocalPosition.Y, 1);
        var clips = g.PlayedSince(t0).Where(p => p.clip is "popin" or "itemin").ToList();
        // Times are rounded to the nearest 0.05 s to absorb frame steps; 0.517 s, for example,
        // gives 10.34, then 10, then 0.5.
        Assert.Equal(new[] { (0.0, "popin"), (0.5, "popin"), (1.0, "popin"), (1.5, "popin"), (2.0, "itemin") }, clips.Select(c => (Math.Round(c.t * 20) / 20, c.clip)));
        Assert.All(g.driver.Get("Canvas/Places").Children, p => Assert.Equal(Vector3.One, p.LocalScale));
    }

    [Theory]
    [InlineData(63.9f, true)]
    [InlineData(64f, false)]
    public void An_item_snaps_within_64_units_of_its_place(float distance, bool placed)
    {
        OpenDoor();
        var item = Item("Powder");
        // The comparison is strict: 63.9 units snaps and exactly 64 does not. Because the pointer
        // is still down, a placement seen here comes from the drag and not from the release.
        DragItemTo(item, item.endPos + new Vector3(0, distance, 0), release: false);
        Assert.Equal(placed, !item.isActive);
        if (placed) Assert.Equal(item.endPos, item.SceneObject.LocalPosition);
        g.driver.PointerUp();
        // A placed item stays at its end position after the release, while an unplaced one jumps
        // back to where it started.
        Assert.Equal(placed ? item.endPos : item.startPos, item.SceneObject.LocalPosition);
    }

    [Fact]
    public void An_item_without_a_place_follows_but_is_never_placed()
    {
        OpenDoor();
        var item = Item("Sugar");
        // An end position of zero means that the item has no place. Dragging it to that very point
        // would otherwise be a distance of 0 and would snap.
        item.endPos = Vector3.Zero;
        DragItemTo(item, Vector3.Zero, release: false);
        Assert.True(item.isActive);
        Assert.Equal(0f, item.SceneObject.LocalPosition.Length(), 0);
        g.driver.PointerUp();
    }

    [Fact]
    public void The_bar_fills_in_quarters_and_the_fridge_succeeds_on_the_fourth_placement()
    {
        OpenDoor();
        var fill = g.driver.Get("Canvas/Bar/Fill").GetComponent<Image>()!;
        float[] expected = { 0.25f, 0.5f, 0.75f, 1f };
        for (int i = 0; i < 4; i++)
        {
            var item = Item(Items[i]);
            DragItemTo(item, item.endPos, release: false);
            if (i == 3) Assert.Equal(5, Fridge.state); // in the same drag event
            else Assert.Equal(1, Fridge.state);
            g.driver.PointerUp();
            // The bar moves to its new value over time, so it is read only after 0.6 seconds, once
            // it has settled.
            g.driver.Wait(0.6f);
            Assert.Equal(expected[i], fill.fillAmount, 3);
        }
        // The step counter stands at 0 after four placements, so it must not be read as the number
        // of items placed.
        Assert.Equal(0, Fridge.stepCount);
        Assert.True(g.driver.Get("Canvas/Steps/NextButton").ActiveSelf);
        Assert.Single(g.played, p => p.clip == "success");
        Assert.All(Items, n => Assert.Equal(2, Item(n).state));
    }

    [Fact]
    public void Pressing_stops_the_finger_and_a_release_away_shows_it_again_after_a_second()
    {
        OpenDoor();
        var cream = Item("Cream");
        g.driver.Wait(1.2f);
        Assert.True(cream.nowFinger!.ActiveSelf);
        g.driver.PointerDown(g.driver.ScreenCentreOf(cream.SceneObject));
        Assert.False(cream.nowFinger.ActiveSelf);
        Assert.False(cream.fingerSeq.IsAlive);
        g.driver.DragTo(g.Screen(cream.SceneObject, new Vector3(0, 200, 0)));
        g.driver.PointerUp();
        Assert.Equal(cream.startPos, cream.SceneObject.LocalPosition);
        // The pair of waits brackets the one second delay: the finger is still hidden after 0.9
        // seconds and shown after 1.1.
        g.driver.Wait(0.9f);
        Assert.False(cream.nowFinger.ActiveSelf);
        g.driver.Wait(0.2f);
        Assert.True(cream.nowFinger.ActiveSelf);
        Assert.Contains(g.played, p => p.clip == "btn_up");
    }

    [Fact]
    public void A_placed_item_ignores_press_drag_and_release_silently()
    {
        OpenDoor();
        var egg = Item("Egg");
        DragItemTo(egg, egg.endPos);
        // The count is taken after the first release, so its sounds are included. An unchanged
        // count after the second drag then rules out a sound from the press as well as from the
        // release.
        int before = g.played.Count;
        DragItemTo(egg, egg.endPos + new Vector3(0, 200, 0));
        Assert.Equal(egg.endPos, egg.SceneObject.LocalPosition);
        Assert.Equal(before, g.played.Count);
    }

    [Fact]
    public void Only_the_flagged_item_shows_a_finger_and_no_item_pulses()
    {
        OpenDoor();
        g.driver.Wait(1.5f);
        Assert.NotNull(Item("Cream").nowFinger);
        foreach (var n in Items)
        {
            Assert.False(Item(n).duanSeq.IsAlive);
            if (n != "Cream") Assert.Null(Item(n).nowFinger);
        }
    }
}
