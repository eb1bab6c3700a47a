/*
 * Follows the beater's lock from the scene's start, through the dialog and the video, to the
 * unlocked tool. Each test starts with a real game in BeatingScene, already past the wait that
 * wakes the tools. OpenDialog, Press and FinishVideo are the steps of the unlocking and have to
 * run in that order, because Press needs an open dialog and a finish message counts only after a
 * request. Results are read from the scene, the stored setting, the clips played and the host's
 * recorded calls.
 */
using System.Numerics;
using ScoopKitchen.Engine;
using ScoopKitchen.Game;

namespace ScoopKitchen.Game.Tests;

/// <summary>The electric beater of the beating scene, locked behind a rewarded video while advertising is on.</summary>
public class LockTests
{
    private const string Key = "Beater_lock";
    /// <summary>
    /// The test framework creates a new instance of the class for each case, so every test gets its
    /// own game with the lock in place.
    /// </summary>
    private readonly RealGame g = Start(adsOpen: true);
    private HeadlessDriver D => g.driver;

    private static RealGame Start(bool adsOpen)
    {
        var game = new RealGame(adsOpen).Load("BeatingScene");
        game.driver.Wait(2.6f); // the tools wake
        return game;
    }

    /// <summary>
    /// These properties look the objects up again on each use, so they stay right after the scene
    /// is loaded anew or the lock is destroyed. A reference held in a local would still point at
    /// the old object.
    /// </summary>
    private Beater Beater => g.Station<Beater>("Canvas/Beater");
    private SceneObject? Lock => LockOf(g);
    private static SceneObject? LockOf(RealGame game) => game.driver.Find("Canvas/Beater/lock");
    private List<SceneObject> Dialogs => g.engine.FindWithTag("AdsDialog");
    /// <summary>
    /// Reads 1 while locked and 0 once unlocked. The default of -1 keeps a missing key apart from
    /// both.
    /// </summary>
    private int Stored => g.engine.Settings.GetInt(Key, -1);

    private void OpenDialog()
    {
        D.Click(Lock!);
        Assert.Single(Dialogs);
        D.Wait(0.7f); // the panel pops in
    }

    /// <summary>
    /// Takes the first open dialog, so it fails with an index error unless OpenDialog has run
    /// before it.
    /// </summary>
    private void Press(string button) => D.Click(Dialogs[0].Find("Panel/" + button)!);

    private static void FinishVideo() => AdManager.instance!.SceneObject.SendMessage("OnVideoFinish", "reward");

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_advertising_on_the_beater_is_locked_on_every_start_and_without_it_never(bool adsOpen)
    {
        var game = adsOpen ? g : Start(adsOpen: false);
        for (int start = 0; start < 2; start++)
        {
            // The second pass enters the scene again in the same game with its settings kept,
            // which shows that a stored 1 brings the lock back.
            if (start == 1) game.Load("BeatingScene");
            Assert.Equal(adsOpen, LockOf(game) != null);
            Assert.Equal(adsOpen, game.Station<Beater>("Canvas/Beater").GetComponent<ItemLock>() != null);
            Assert.Equal(adsOpen, game.engine.Settings.HasKey(Key));
            if (adsOpen) Assert.Equal(1, game.engine.Settings.GetInt(Key));
        }
    }

    [Fact]
    public void The_finished_video_unlocks_for_good_and_the_lock_goes_when_the_celebration_ends()
    {
        OpenDialog();
        g.host.calls.Clear();
        Press("Yes");
        var (m, a) = Assert.Single(g.host.calls, c => c.method == "playVideo");
        Assert.Equal(new object[] { "0" }, a);
        // Pressing Yes only asks for the video. The stored value stays 1 until the finish message
        // arrives.
        Assert.Equal(1, Stored);

        FinishVideo();
        // The setting changes as soon as the message arrives, while the lock object stays for the
        // celebration. Leaving the scene in between would therefore not lose the unlock.
        Assert.Equal(0, Stored);
        Assert.Contains(g.played, p => p.clip == "unlock");
        D.Wait(1.8f);
        Assert.NotNull(Lock);
        Assert.NotNull(Beater.GetComponent<ItemLock>());
        // The lock is still there at 1.8 seconds and gone at 1.95, so the celebration has to end
        // between the two.
        D.Wait(0.15f);
        Assert.Null(Lock);
        Assert.Null(Beater.GetComponent<ItemLock>());
        Assert.Empty(Dialogs);

        // Free now: the beater beats, and stays free on the next visit.
        D.PointerDown(D.ScreenCentreOf(Beater.SceneObject));
        D.DragTo(g.Screen(Beater.SceneObject, Beater.endPos));
        D.Wait(0.5f);
        // A held beater fills about 0.1 a second, so half a second gives roughly 0.05 even without
        // counting the drag, just above this limit.
        Assert.True(D.Get("Canvas/Bar/Fill").GetComponent<Image>()!.fillAmount > 0.04f);
        D.PointerUp();
        g.Load("BeatingScene");
        Assert.Null(Lock);
    }

    [Theory]
    [InlineData("after No")]
    [InlineData("a second time")]
    [InlineData("a second time after the celebration")]
    public void A_late_or_repeated_finish_message_changes_nothing(string when)
    {
        OpenDialog();
        Press("Yes");
        if (when == "after No")
        {
            Press("No");
            D.Frame();
            Assert.Empty(Dialogs);
        }
        else
        {
            FinishVideo();
            if (when.EndsWith("celebration", StringComparison.Ordinal)) D.Wait(2f);
        }
        // Holds 1 after No and 0 after a first finish; the extra message below must leave either
        // value as it is.
        int stored = Stored;
        FinishVideo();
        D.Wait(2f);
        Assert.Equal(stored, Stored);
        Assert.Equal(when == "after No" ? 1 : 0, Stored);
        Assert.Equal(when == "after No", Lock != null);
        Assert.Equal(when == "after No" ? 0 : 1, g.played.Count(p => p.clip == "unlock"));
        Assert.Empty(Dialogs);
    }

    [Theory]
    [InlineData("on the lock")]
    [InlineData("on the handle's top")]
    public void A_locked_beater_ignores_drags(string from)
    {
        var beater = Beater;
        // The two starting points cover the lock itself and a spot on the tool 240 units above its
        // rest position, so the drag is refused wherever it begins.
        var start = from == "on the lock" ? D.ScreenCentreOf(Lock!) : g.Screen(beater.SceneObject, beater.startPos + new Vector3(0, 240, 0));
        D.Drag(start, g.Screen(beater.SceneObject, beater.endPos));
        D.Wait(0.5f);
        Assert.Equal(beater.startPos, beater.SceneObject.LocalPosition);
        Assert.Equal(0f, D.Get("Canvas/Bar/Fill").GetComponent<Image>()!.fillAmount);
        Assert.DoesNotContain(g.played, p => p.clip is "btn_down" or "btn_up");
        Assert.False(AudioManager.instance!.IsClipPlaying("beater"));
        Assert.Empty(Dialogs);
    }

    [Fact]
    public void Taps_on_the_locked_item_do_nothing_and_taps_on_its_lock_open_one_dialog()
    {
        var beater = Beater;
        D.Tap(g.Screen(beater.SceneObject, beater.startPos + new Vector3(0, 240, 0)));
        Assert.Empty(Dialogs);
        Assert.DoesNotContain(g.played, p => p.clip == "btn_down");

        D.Click(Lock!);
        var dialog = Assert.Single(Dialogs);
        Assert.Equal("AdsDialog", dialog.Tag);
        // Invoking the event directly skips pointer picking, so the second request reaches the
        // handler even if the open dialog covers the lock.
        Lock!.GetComponent<Button>()!.onClick.Invoke(g.engine); // a second open while one is up
        D.Frame();
        Assert.Same(dialog, Assert.Single(Dialogs));
    }
}
