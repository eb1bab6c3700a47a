/*
 * Exercises a paged scroller: snapping, drag release, buttons, arrow keys, page label, dots and
 * change reports. Rig builds the whole panel in code, with pages 400 units wide, so group i is in
 * view when the content's x is -400 * i. A test runs one frame first to let the panel start, then
 * steps or drags it and reads the index, the position or the journal. Go and Settle run the
 * snapping to its end, so that a check begins from a resting panel. The collection attribute keeps
 * these tests from running in parallel with other classes of the same collection.
 */
using System.Numerics;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Game.Tests.Ui;

/// <summary>Hears the scroller's change message.</summary>
public sealed class GroupJournal : Component
{
    /// <summary>
    /// Indexes stay in the order they were reported, repeats included, so a report without a change
    /// of group can be seen too.
    /// </summary>
    public readonly List<int> changes = new();
    public void OnChangeGroup(int index) => changes.Add(index);
}

/// <summary>The paged scroller over a small fixture: a 400-unit-wide panel with pages side by side.</summary>
[Collection("Game statics")]
public class ScrollPanelTests
{
    private const float PageWidth = 400;

    private sealed class Rig
    {
        public readonly GameFixture f = new();
        public ScrollPanel panel = null!;
        public ScrollView scroll = null!;
        public SceneObject content = null!;
        public Button next = null!, previous = null!;
        public Label label = null!;
        public GroupJournal journal = null!;
        public readonly List<Image> pointers = new();

        /// <summary>
        /// Builds the panel completely before adding it, but runs no frame afterwards, so the
        /// caller's first frame is its start-up.
        /// </summary>
        public Rig(int groups, float fps = 60, bool loop = false, int startIndex = 0)
        {
            f.driver.FrameTime = 1f / fps;
            f.driver.Frames(80); // the smoothed frame time settles on the frame rate
            var o = f.Ui("Panel", size: new Vector2(PageWidth, 300));
            scroll = o.AddComponent<ScrollView>();
            scroll.horizontal = true;
            scroll.vertical = false;
            var viewport = f.Ui("Viewport", o);
            viewport.Rect!.anchorMin = Vector2.Zero;
            viewport.Rect.anchorMax = Vector2.One;
            viewport.Rect.sizeDelta = Vector2.Zero;
            // With zero groups the content is still one page wide and the grid keeps one column,
            // which gives the empty case a valid layout.
            content = f.Ui("Content", viewport, size: new Vector2(PageWidth * Math.Max(1, groups), 300));
            // Anchor and pivot both sit at the left edge, so anchoredPosition.X is 0 at group 0
            // and falls by 400 for each page.
            content.Rect!.anchorMin = content.Rect.anchorMax = new Vector2(0, 0.5f);
            content.Rect.pivot = new Vector2(0, 0.5f);
            var grid = content.AddComponent<GridLayout>();
            grid.cellSize = new Vector2(PageWidth, 300);
            grid.columns = Math.Max(1, groups);
            // The pages are the content's children, named by their index.
            for (int i = 0; i < groups; i++) f.Ui(i.ToString(), content).AddComponent<Image>();
            scroll.content = content;
            next = f.Ui("Next", pos: new Vector2(300, 0)).AddComponent<Button>();
            previous = f.Ui("Previous", pos: new Vector2(-300, 0)).AddComponent<Button>();
            label = f.Ui("Label", pos: new Vector2(0, -200)).AddComponent<Label>();
            var dots = f.Ui("Dots", pos: new Vector2(0, -250));
            var pointerObjects = new SceneObject[groups];
            for (int i = 0; i < groups; i++)
            {
                pointerObjects[i] = f.Ui("Dot" + i, dots);
                pointers.Add(pointerObjects[i].AddComponent<Image>());
            }
            journal = f.Ui("Listener").AddComponent<GroupJournal>();
            // The fields are filled in before AddComponent below, so the panel finds its buttons,
            // label and dots when it starts.
            panel = new ScrollPanel
            {
                nextButton = next.SceneObject, previousButton = previous.SceneObject, currentGroupText = label,
                pointerEnabled = new Sprite("Ui/dot_on", 28, 28), pointerDisabled = new Sprite("Ui/dot_off", 28, 28),
                pointers = pointerObjects, callBackHolder = journal.SceneObject, loop = loop, currentGroupIndex = startIndex,
            };
            o.AddComponent(panel);
        }

        public float X => content.Rect!.anchoredPosition.X;
        public static float Target(int index) => -index * PageWidth;

        /// <summary>Runs frames until the snapping ends.</summary>
        public int Settle()
        {
            int n = 0;
            // The cap of 1000 frames ends the loop even if the snapping never stops; the checks
            // that follow then judge the state it left.
            while (panel.isLerping && n < 1000) { f.driver.Frame(); n++; }
            return n;
        }

        /// <summary>
        /// Steps forwards only. An index below the current one just settles, and one beyond the
        /// last group would never be reached, so the loop would not end.
        /// </summary>
        public void Go(int index)
        {
            while (panel.currentGroupIndex < index) panel.NextGroup();
            Settle();
        }
    }

    /// <summary>
    /// The share is 8 times the frame time: at 60 frames a second 8/60 of 400 is about 53 units in
    /// the first frame, and at 8 frames a second it is the whole 400.
    /// </summary>
    [Theory]
    [InlineData(60, 8f / 60f)]
    [InlineData(8, 1f)]
    public void Each_frame_covers_lerpSpeed_times_the_frame_time_of_the_distance_and_stops_within_5(float fps, float share)
    {
        var r = new Rig(5, fps);
        r.f.driver.Frame(); // start-up and the first approach
        Assert.Equal(Rig.Target(0), r.X, 2);

        r.panel.NextGroup();
        r.f.driver.Frame();
        Assert.Equal(Rig.Target(1) * share, r.X, 1);
        r.Settle();
        // The snapping may end short of the target, so up to 5 units of rest are accepted here.
        Assert.InRange(MathF.Abs(r.X - Rig.Target(1)), 0f, 5f);
    }

    /// <summary>
    /// An ordinary snap would cover about 27% of the way in a frame at 30 frames a second and 4% at
    /// 200, so reaching -1200 in one frame at both rates shows that the first approach is not
    /// eased.
    /// </summary>
    [Theory]
    [InlineData(30)]
    [InlineData(200)]
    public void The_first_approach_lands_on_the_group_in_one_frame(float fps)
    {
        var r = new Rig(5, fps, startIndex: 3);
        r.f.driver.Frame(); // start-up: jumps to 0, aims at group 3
        r.f.driver.Frame();
        Assert.Equal(Rig.Target(3), r.X, 2);
        Assert.False(r.panel.isLerping);
        Assert.Equal("4/5", r.label.text);
    }

    /// <summary>
    /// Negative velocity moves the content left, towards the next group. The limit itself does not
    /// count as fast: 350 either way stays on group 2, which is the nearest because the content was
    /// not moved.
    /// </summary>
    [Theory]
    [InlineData(-351f, 3)]
    [InlineData(-350f, 2)]
    [InlineData(350f, 2)]
    [InlineData(351f, 1)]
    public void A_release_faster_than_350_moves_one_group_and_a_slower_one_snaps_to_the_nearest(float velocity, int expected)
    {
        var r = new Rig(5);
        r.f.driver.Frame();
        r.Go(2);
        r.panel.OnDragBegin();
        Assert.False(r.panel.isLerping);
        r.scroll.velocity = new Vector2(velocity, 0);
        r.panel.OnDragEnd();
        Assert.Equal(expected, r.panel.currentGroupIndex);
        // The leftover velocity has to be cleared, or the scroll view's own motion would compete
        // with the snap.
        Assert.Equal(Vector2.Zero, r.scroll.velocity);
        Assert.True(r.f.Logged("begin") >= 1 && r.f.Logged("end") >= 1);
    }

    [Fact]
    public void Next_on_the_last_group_stays_and_reports_again_without_loop_and_goes_round_with_it()
    {
        var r = new Rig(5);
        r.f.driver.Frame();
        r.Go(4);
        // Go reported the groups on its way, so the journal is emptied to leave just the step
        // under test.
        r.journal.changes.Clear();
        r.panel.NextGroup();
        Assert.Equal(4, r.panel.currentGroupIndex);
        Assert.Equal(new[] { 4 }, r.journal.changes);
        Assert.False(r.next.interactable);
        Assert.True(r.previous.interactable);
        Assert.Equal("5/5", r.label.text);

        var l = new Rig(5, loop: true);
        l.f.driver.Frame();
        l.Go(4);
        l.panel.NextGroup();
        Assert.Equal(0, l.panel.currentGroupIndex);
        // Going from 4 round to 0 updates buttons and dots as for any arrival at group 0: the
        // previous button is off there with loop as well, while a direct call to PreviousGroup
        // still wraps to 4.
        Assert.True(l.next.interactable);
        Assert.False(l.previous.interactable);
        Assert.Equal("Ui/dot_on", l.pointers[0].sprite?.Path);
        Assert.Equal("Ui/dot_off", l.pointers[4].sprite?.Path);
        l.panel.PreviousGroup();
        Assert.Equal(4, l.panel.currentGroupIndex);
    }

    [Fact]
    public void One_group_reads_1_of_1_with_both_buttons_off()
    {
        // The single group is first and last at once, so both end rules apply together and neither
        // step may move the index.
        var r = new Rig(1);
        r.f.driver.Frame();
        Assert.Equal("1/1", r.label.text);
        Assert.False(r.next.interactable);
        Assert.False(r.previous.interactable);
        r.panel.NextGroup();
        r.panel.PreviousGroup();
        Assert.Equal(0, r.panel.currentGroupIndex);
    }

    [Fact]
    public void Two_groups_at_the_same_distance_choose_the_earlier_one()
    {
        var r = new Rig(3);
        r.f.driver.Frame();
        r.Go(1);
        // Snapping is switched off before the content is placed by hand, so that it does not pull
        // it back to group 1.
        r.panel.DisableLerping();
        // The panel's centre halfway between group 0 and group 1.
        r.content.Rect!.anchoredPosition = new Vector2(-PageWidth / 2, 0);
        // At zero velocity the release takes the nearest-group path. With the content at -200 the
        // panel's centre is 200 units from the centres of groups 0 and 1, and the tie goes to 0
        // although 1 was current.
        r.scroll.velocity = Vector2.Zero;
        r.panel.OnDragEnd();
        Assert.Equal(0, r.panel.currentGroupIndex);
    }

    [Fact]
    public void Both_arrow_keys_in_one_frame_go_to_the_next_group_only()
    {
        var r = new Rig(5);
        r.f.driver.Frame();
        r.Go(2);
        r.f.engine.Input.PressKey(Key.Right);
        r.f.engine.Input.PressKey(Key.Left);
        r.f.driver.Frame();
        // If both keys were obeyed the steps would cancel out and leave the index at 2.
        Assert.Equal(3, r.panel.currentGroupIndex);
        r.f.engine.Input.ReleaseKey(Key.Right);
        r.f.engine.Input.PressKey(Key.Left);
        r.f.driver.Frame();
        Assert.Equal(2, r.panel.currentGroupIndex);
    }

    [Fact]
    public void Without_groups_it_warns_once_reads_1_of_0_and_every_step_does_nothing()
    {
        var r = new Rig(0);
        r.f.driver.Frame();
        Assert.Single(r.f.engine.Log.Lines, l => l.Text == "No groups found" && l.Level == LogLevel.Warning);
        // The label shows index + 1 over the count, so index 0 of no groups reads 1/0.
        Assert.Equal("1/0", r.label.text);
        r.panel.NextGroup();
        r.panel.PreviousGroup();
        r.panel.OnDragEnd();
        // Further frames follow the calls to show that nothing was left pending that would move
        // the index or send a report.
        r.f.driver.Frames(3);
        Assert.Equal(0, r.panel.currentGroupIndex);
        Assert.Empty(r.journal.changes);
    }
}
