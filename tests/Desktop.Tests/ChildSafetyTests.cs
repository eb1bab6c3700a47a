/*
 * Drives the host's overlays by hand: a test opens a panel, sends pointer events at the centres of
 * its boxes and lets time pass through Run or Update. What a press did is then read from the open
 * panel, the gate's target and the counters. A press is a PointerDown and a later PointerUp, and
 * for the gate the time run between the two decides.
 */
using System.Numerics;
using ScoopKitchen.Desktop.Host;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Desktop.Tests;

/// <summary>The stand-in host keeps children's-store rules: a parental gate, ads that close quickly and are marked.</summary>
public class ChildSafetyTests
{
    private readonly GameLog _log = new();
    /// <summary>
    /// Counts calls of the reward callback that MakeOverlays gives the host.
    /// </summary>
    private int _rewards;

    private HostOverlays MakeOverlays(int w = 1280, int h = 720)
    {
        var host = new DesktopHost(true, _log, () => { }, () => _rewards++);
        host.Overlays.SetScreenSize(w, h);
        return host.Overlays;
    }

    private static void Run(HostOverlays o, float seconds, float step = 1f / 60)
    {
        // Advances in frame-sized steps. The small margin keeps rounding in the sum from adding an
        // extra step, and zero seconds makes no update at all, so that case is a press and release
        // at once.
        for (float t = 0; t < seconds - 1e-4f; t += step) o.Update(step);
    }

    [Theory]
    [InlineData(0.0f)]
    [InlineData(0.3f)]
    [InlineData(2.9f)]
    public void The_gate_refuses_a_press_let_go_before_three_seconds(float held)
    {
        var o = MakeOverlays();
        o.ShowPrivacy();
        Assert.Equal(HostPanel.Gate, o.Panel);
        o.PointerDown(o.GateHoldBox.Centre);
        Run(o, held);
        o.PointerUp(o.GateHoldBox.Centre);
        Assert.Equal(HostPanel.Gate, o.Panel);
        Assert.Equal(1, o.Gate.Refusals);
        Assert.True(o.Gate.HintLeft > 0, "a refused press shows the hint");
        // Time alone does not open it, nor does a new press start where the last one stopped.
        Run(o, 5);
        Assert.Equal(HostPanel.Gate, o.Panel);
        o.PointerDown(o.GateHoldBox.Centre);
        // After the 2.9 s case, a gate that kept the earlier progress would reach 3.9 s here and
        // open.
        Run(o, 1);
        Assert.Equal(HostPanel.Gate, o.Panel);
    }

    [Fact]
    public void A_full_hold_opens_the_privacy_page_and_the_release_presses_nothing_on_it()
    {
        var o = MakeOverlays();
        o.ShowPrivacy();
        o.PointerDown(o.GateHoldBox.Centre);
        Run(o, ParentalGate.HoldSeconds - 0.1f);
        Assert.Equal(HostPanel.Gate, o.Panel);
        Run(o, 0.15f);
        Assert.Equal(HostPanel.Privacy, o.Panel);
        // The press began on the gate, but its release lands on the page's OK button. If a release
        // alone counted as a press, the page would close at once.
        o.PointerUp(o.PrivacyOkBox.Centre);
        Assert.Equal(HostPanel.Privacy, o.Panel);
    }

    [Fact]
    public void Presses_beside_the_hold_button_and_the_close_button_do_not_pass_the_gate()
    {
        var o = MakeOverlays();
        o.ShowPrivacy();
        var beside = new Vector2(o.GateHoldBox.Right + 10, o.GateHoldBox.Centre.Y);
        o.PointerDown(beside);
        // Held longer than the gate asks for, so only the position can be the reason for refusing.
        Run(o, 4);
        o.PointerUp(beside);
        Assert.Equal(HostPanel.Gate, o.Panel);
        o.PointerDown(o.CloseBox.Centre);
        o.PointerUp(o.CloseBox.Centre);
        Assert.Equal(HostPanel.None, o.Panel);
    }

    [Fact]
    public void Ad_pages_from_the_banner_or_an_interstitial_wait_behind_the_gate_and_are_never_opened()
    {
        var o = MakeOverlays();
        o.ShowBanner();
        var banner = o.BannerBox.Centre;
        o.PointerDown(banner);
        o.PointerUp(banner);
        Assert.Equal((HostPanel.Gate, GateTarget.AdPage), (o.Panel, o.GateFor));
        o.PointerDown(o.GateHoldBox.Centre);
        Run(o, ParentalGate.HoldSeconds + 0.1f);
        // A full hold for an ad page closes the gate and shows nothing behind it; the request is
        // only counted and logged.
        Assert.Equal(HostPanel.None, o.Panel);
        Assert.Equal(1, o.AdPagesAsked);
        Assert.True(_log.Contains("Host: Ad page not opened: the game stays offline"));

        o.GamePause(1, "0");
        o.PointerDown(o.PanelBox.Centre);
        o.PointerUp(o.PanelBox.Centre);
        Assert.Equal((HostPanel.Gate, GateTarget.AdPage), (o.Panel, o.GateFor));
    }

    /// <summary>Each ad can be closed within 5 s, and closing it gives no reward and follows no link.</summary>
    [Theory]
    [InlineData(HostPanel.Interstitial)]
    [InlineData(HostPanel.Video)]
    public void Every_ad_can_be_closed_within_five_seconds_and_closing_is_never_consent(HostPanel kind)
    {
        var o = MakeOverlays();
        if (kind == HostPanel.Video) o.PlayVideo("reward"); else o.GamePause(1, "0");
        float t = 0;
        // Stops as soon as the close button shows, or gives up at about five seconds, and keeps
        // the time for the message.
        while (!o.CloseVisible && t < 5) { o.Update(0.05f); t += 0.05f; }
        Assert.True(o.CloseVisible && t <= 5f, $"the close button showed after {t:0.00} s");
        Assert.Equal(kind, o.Panel);
        o.PointerDown(o.CloseBox.Centre);
        o.PointerUp(o.CloseBox.Centre);
        Assert.Equal(HostPanel.None, o.Panel);
        // Lets ten more seconds pass to catch a reward or a page that would come late.
        Run(o, 10);
        Assert.Equal((0, 0), (_rewards, o.AdPagesAsked));
        Assert.Equal(HostPanel.None, o.Panel);
    }

    [Theory]
    [InlineData(960, 720)]
    [InlineData(1680, 720)]
    [InlineData(600, 900)]
    public void Every_ad_picture_on_screen_carries_a_mark_inside_it(int w, int h)
    {
        var o = MakeOverlays(w, h);
        o.ShowBanner();
        Assert.Single(o.AdPictures());
        foreach (var open in new Action[] { () => o.GamePause(1, "0"), () => o.PlayVideo("x") })
        {
            open();
            var ads = o.AdPictures().ToList();
            // The banner stays on screen beside the opened ad, hence two pictures.
            Assert.Equal(2, ads.Count);
            foreach (var (ad, k) in ads)
            {
                var mark = HostOverlays.AdMarkBox(ad, k);
                Assert.True(mark.X >= ad.X && mark.Y >= ad.Y && mark.Right <= ad.Right && mark.Bottom <= ad.Bottom, $"{mark} outside {ad}");
                Assert.True(mark.H >= 16, $"the mark is {mark.H:0} px high: too small to see");
            }
            // Without this the first ad would still be open when the next one is counted.
            o.ClosePanel();
        }
    }
}
