using System.Numerics;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Game.Tests;

/// <summary>The unlock dialog asks without sentences: the locked item itself, the video, a tick and a cross, a finger and a sound.</summary>
[Collection("Game statics")]
public class UnlockDialogTests
{
    [Fact]
    public void The_dialog_shows_the_locked_item_in_its_own_proportions_the_video_a_tick_a_cross_and_a_finger_with_a_sound()
    {
        var g = new RealGame(adsOpen: true).Load("BeatingScene");
        g.driver.Wait(2.6f);
        double opened = g.engine.Time.time;
        g.driver.Click("Canvas/Beater/lock");
        g.driver.Wait(0.7f);
        var dialog = Assert.Single(g.engine.FindWithTag("AdsDialog"));
        string? Sprite(string path) => dialog.Find(path)!.GetComponent<Image>()!.sprite?.Path;

        Assert.Equal("BeatingScene/beater", Sprite("Panel/Item"));
        var item = dialog.Find("Panel/Item")!.Rect!.sizeDelta;
        Assert.Equal(170f / 300f, item.X / item.Y, 3);
        Assert.True(item.X <= 130.01f && item.Y <= 210.01f, "the picture stays in its box");
        Assert.Equal("Ui/padlock", Sprite("Panel/Padlock"));
        Assert.Equal("Ads/video_icon", Sprite("Panel/Icon"));
        Assert.Equal("Ui/btn_tick", Sprite("Panel/Yes"));
        Assert.Equal("Ads/btn_no", Sprite("Panel/No"));
        Assert.Equal("Common/finger", Sprite("Panel/Finger"));
        Assert.Contains(g.PlayedSince(opened), p => p.clip == "popin");

        // The only words are the parent's caption, from the texts.
        var labels = dialog.GetComponentsInChildren<Label>();
        var caption = Assert.Single(labels);
        Assert.Equal(g.engine.Texts["unlock.caption"], caption.text);
    }
}
