/*
 * Plays the fruit scene: a fruit is chosen from the panel, then the knife is dragged onto two cut
 * lines. The knife accepts no press until a fruit is chosen, so tests go through the panel before
 * they use it. CutLine performs the drag and returns when the cut starts, leaving the pointer
 * down; the cut then runs on its own for about two seconds, after which the knife is back at its
 * place. The second cut ends the scene with state 5 and the success sound.
 */
using System.Numerics;
using ScoopKitchen.Engine;
using ScoopKitchen.Game;

namespace ScoopKitchen.Game.Tests;

public class FruitTests
{
    private readonly RealGame g = new RealGame().Load("FruitScene");
    private HeadlessDriver D => g.driver;
    private readonly Fruits Knife; // found once: a cut moves it under the fruit for a while
    private SceneObject FruitsBox => D.Get("Canvas/Fruits");

    public FruitTests() => Knife = g.Station<Fruits>("Canvas/Knife");

    private void Choose(int fruit)
    {
        D.Wait(1.05f); // the panel slides in
        D.Click($"Canvas/Panel/Fruit_{fruit}");
    }

    /// <summary>
    /// Turns world coordinates into the screen point that the driver's pointer calls expect.
    /// </summary>
    private Vector2 Screen(float x, float y)
    {
        var s = g.engine.Camera.WorldToScreen(new Vector3(x, y, 0));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Presses the knife, lifts it above the fruit, brings its blade over the line and lowers it
    /// until the cut starts. Returns the time of the frame the cut started in; the pointer stays down.
    /// </summary>
    private double CutLine(SceneObject fruit, int line)
    {
        var target = fruit.Find("Line_" + line)!.WorldPosition;
        // The blade is off the centre of the knife by the collider's x offset. Subtracting that
        // from the line's x puts the blade, not the middle of the knife, over the line.
        float blade = Knife.GetComponent<BoxCollider2D>()!.offset.X;
        D.PointerDown(D.ScreenCentreOf(Knife.SceneObject));
        D.DragTo(Screen(Knife.startPos.X, 90));
        D.DragTo(Screen(target.X - blade, 90));
        // The knife comes down in steps of 6 units, and the loop ends as soon as it turns
        // inactive, which is the sign that a cut has begun. The lower bound of -400 stops the loop
        // if no line is met, and the assertion then fails with its message.
        for (float y = 90; y > -400 && Knife.isActive; y -= 6) D.PointerMove(Screen(target.X - blade, y));
        Assert.False(Knife.isActive, "the knife never met the line");
        return g.engine.Time.time;
    }

    private static string Folder(int fruit) => "FruitScene/Fruits/" + Fruits.FruitFolders[fruit];
    private static string SpriteOf(SceneObject o) => o.GetComponent<Image>()!.sprite!.Path;

    [Theory]
    [InlineData(2, 0)]
    [InlineData(2, 2)]
    [InlineData(11, 2)]
    public void Two_cuts_in_either_order_open_the_chosen_fruit_and_succeed(int fruitNo, int firstLine)
    {
        Choose(fruitNo);
        Assert.Equal(fruitNo.ToString(System.Globalization.CultureInfo.InvariantCulture), g.engine.Settings.GetString(Choices.FruitKey));
        for (int i = 0; i < FruitsBox.ChildCount; i++) Assert.Equal(i == fruitNo, FruitsBox.GetChild(i).ActiveSelf);
        var fruit = FruitsBox.GetChild(fruitNo);
        var end0 = fruit.GetChild(0);
        var middle = fruit.GetChild(1);
        var end2 = fruit.GetChild(2);
        var (x0, x2) = (end0.LocalPosition.X, end2.LocalPosition.X);
        var folder = Folder(fruitNo);
        // Picture numbers do not follow child order: the first child shows picture 2, the middle
        // one picture 1 and the last one picture 3.
        Assert.Equal(new[] { folder + "/2", folder + "/1", folder + "/3" }, new[] { SpriteOf(end0), SpriteOf(middle), SpriteOf(end2) });

        // The cut lines are numbered 0 and 2, like the end pieces they free, so 2 - firstLine
        // gives the other one: 0 leads to 2 and 2 leads to 0.
        foreach (var line in new[] { firstLine, 2 - firstLine })
        {
            bool last = line != firstLine;
            double t0 = CutLine(fruit, line);
            D.PointerUp(); // ignored while the knife cuts
            // With the frame used by the release, this stops just short of two seconds, while the
            // knife is still busy. The next wait of 0.1 seconds crosses that point, which the
            // range check on the elapsed time confirms.
            D.Wait(1.93f);
            Assert.False(Knife.isActive);
            Assert.NotEqual(5, Knife.state);
            D.Wait(0.1f);
            Assert.InRange(g.engine.Time.time - t0, 2.0, 2.1);
            Assert.Equal(last ? 2 : 1, Knife.LineCount);
            Assert.Equal(Knife.startPos, Knife.SceneObject.LocalPosition);
            Assert.Equal(Vector3.Zero, Knife.SceneObject.LocalEulerAngles);
            Assert.Same(FruitsBox.Parent, Knife.SceneObject.Parent);
            Assert.Equal(folder + "/1 inside", SpriteOf(middle));
            var piece = line == 0 ? end0 : end2;
            Assert.Equal(folder + (line == 0 ? "/2 inside" : "/3 inside"), SpriteOf(piece));
            Assert.Equal((line == 0 ? x0 : x2) + (line == 0 ? 50 : -50), piece.LocalPosition.X, 2);
            if (!last)
            {
                var other = line == 0 ? end2 : end0;
                Assert.Equal(folder + (line == 0 ? "/3" : "/2"), SpriteOf(other));
                Assert.Equal(line == 0 ? x2 : x0, other.LocalPosition.X, 2);
                // After the first cut the knife is ready again at its place.
                Assert.True(Knife.isActive);
            }
        }
        Assert.Equal(5, Knife.state);
        Assert.False(Knife.isActive);
        Assert.Equal(2, g.played.Count(p => p.clip == "cut"));
        Assert.Single(g.played, p => p.clip == "success");
        D.Wait(1.6f);
        Assert.True(D.Get("Canvas/Steps/NextButton").ActiveSelf);
    }

    [Fact]
    public void Only_the_first_fruit_click_counts()
    {
        var panel = D.Get("Canvas/Panel");
        Choose(2);
        // Read straight after the first choice, while the panel is still sliding. Being below 660
        // shows that the second click fell within the slide, and the final 160 + 500 shows that it
        // did not start another one.
        float y = panel.LocalPosition.Y;
        D.Click("Canvas/Panel/Fruit_5");
        D.Wait(0.6f);
        Assert.Equal("2", g.engine.Settings.GetString(Choices.FruitKey));
        Assert.Equal("2", Knife.FruitId);
        Assert.False(FruitsBox.GetChild(5).ActiveSelf);
        Assert.True(FruitsBox.GetChild(2).ActiveSelf);
        Assert.Single(g.played, p => p.clip == "itemin");
        Assert.Equal(160 + 500, panel.LocalPosition.Y, 1);
        Assert.True(y < 660);
    }

    [Fact]
    public void The_knife_waits_for_a_fruit_and_a_release_away_from_the_lines_sends_it_home_pulsing()
    {
        D.Wait(1.05f);
        Assert.False(Knife.isActive); // no fruit yet: the knife cannot be picked up
        // An inactive knife must not be found under the pointer at all, so a press at its centre
        // cannot reach it.
        Assert.NotSame(Knife.SceneObject, D.Engine.Events.HitTest(D.ScreenCentreOf(Knife.SceneObject)));

        D.Click("Canvas/Panel/Fruit_4");
        Assert.True(Knife.duanSeq.IsAlive);
        D.PointerDown(D.ScreenCentreOf(Knife.SceneObject));
        Assert.False(Knife.duanSeq.IsAlive);
        Assert.Contains(g.played, p => p.clip == "btn_down");
        D.DragTo(Screen(200, 150));
        Assert.NotEqual(Knife.startPos, Knife.SceneObject.LocalPosition);
        D.PointerUp();
        Assert.Equal(Knife.startPos, Knife.SceneObject.LocalPosition);
        Assert.Equal(0, Knife.LineCount);
        Assert.Equal(2, Knife.state);
        Assert.True(Knife.isActive);
        // The pulse stops on the press and has to start again after a failed drag, since the knife
        // is then ready for another try.
        Assert.True(Knife.duanSeq.IsAlive);
        Assert.Contains(g.played, p => p.clip == "btn_up");
    }
}
