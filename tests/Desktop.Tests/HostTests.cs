/*
 * Drives a DesktopHost with no window: calls go in by name through Call and CallBool, and the
 * outcome is read from host.Overlays, the log or two counters. MakeHost wires those counters to
 * the quit and reward callbacks and sets the screen size before a test uses any box. Time moves
 * when Run feeds Update in small steps, so tests can stop just before or after a deadline, and
 * Click sends a whole press. xUnit makes a new instance of the class for each test, so counters
 * and log start afresh.
 */
using System.Numerics;
using ScoopKitchen.Desktop.Host;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Desktop.Tests;

/// <summary>The host stand-in as the game sees it: calls by name, time passing, presses on its buttons.</summary>
public class HostTests
{
    private readonly GameLog _log = new();
    private int _rewards, _quits;

    private DesktopHost MakeHost(bool adsOn = true)
    {
        var host = new DesktopHost(adsOn, _log, () => _quits++, () => _rewards++);
        host.Overlays.SetScreenSize(1280, 720);
        return host;
    }

    private static void Run(HostOverlays o, float seconds, float step = 1f / 60)
    {
        // The small margin absorbs rounding in the summed steps, which could otherwise add a
        // frame: 0.1 s gives 6 updates, 0 s gives none.
        for (float t = 0; t < seconds - 1e-4f; t += step) o.Update(step);
    }

    private static void Click(HostOverlays o, Vector2 p)
    {
        // Fails at once when the overlays do not claim the point, so a press that missed them
        // cannot pass for one that had no effect.
        Assert.True(o.CapturesPointer(p));
        o.PointerDown(p);
        o.PointerUp(p);
    }

    [Fact]
    public void A_video_watched_to_the_end_rewards_once_after_the_reward_message()
    {
        var host = MakeHost();
        host.Call("playVideo", "reward");
        var o = host.Overlays;
        // Stops 0.1 s short of the end; the next 0.2 s lead 0.1 s into the reward message, which
        // is why waiting RewardMessageSeconds after that is enough to finish it.
        Run(o, HostOverlays.VideoSeconds - 0.1f);
        Assert.Equal(VideoStage.Playing, o.Video);
        Run(o, 0.2f);
        Assert.Equal(VideoStage.Rewarded, o.Video);
        Assert.Equal(0, _rewards);
        Run(o, HostOverlays.RewardMessageSeconds);
        Assert.Equal(HostPanel.None, o.Panel);
        Assert.Equal(1, _rewards);
        Run(o, 10);
        o.ClosePanel();
        Assert.Equal(1, _rewards);
    }

    [Fact]
    public void Closing_during_the_reward_message_still_rewards_once()
    {
        var host = MakeHost();
        host.Call("playVideo", "reward");
        Run(host.Overlays, HostOverlays.VideoSeconds + 0.1f);
        Click(host.Overlays, host.Overlays.CloseBox.Centre);
        // Leaves time for a message timer that was still running to fire, which must not add a
        // second reward to the one for closing.
        Run(host.Overlays, 5);
        Assert.Equal(1, _rewards);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(2.5f)]
    [InlineData(4.9f)]
    public void A_video_closed_early_sends_nothing(float watched)
    {
        var host = MakeHost();
        host.Call("playVideo", "reward");
        // 0 s makes no update at all, so that case closes the video as soon as it opens; the
        // longest must stay below VideoSeconds, or the reward message would have begun.
        Run(host.Overlays, watched);
        Click(host.Overlays, host.Overlays.CloseBox.Centre);
        Assert.Equal(HostPanel.None, host.Overlays.Panel);
        Run(host.Overlays, 10);
        Assert.Equal(0, _rewards);
    }

    [Fact]
    public void Each_new_video_can_reward_again()
    {
        var host = MakeHost();
        for (int i = 0; i < 3; i++)
        {
            host.Call("playVideo", "reward");
            Run(host.Overlays, HostOverlays.VideoSeconds + HostOverlays.RewardMessageSeconds + 0.1f);
        }
        Assert.Equal(3, _rewards);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void An_interstitial_follows_game_pause_state_1_only(int state, bool shown)
    {
        var host = MakeHost();
        // The cases 2 and -1 show that the state is compared with 1, not merely tested for being
        // positive or non-zero.
        host.Call("gamePause", state, "Fridge");
        Assert.Equal(shown ? HostPanel.Interstitial : HostPanel.None, host.Overlays.Panel);
    }

    [Fact]
    public void No_interstitial_or_banner_with_ads_off_but_a_video_still_plays()
    {
        var host = MakeHost(adsOn: false);
        host.Call("gamePause", 1, "Fridge");
        host.Call("showBanner");
        Assert.Equal(HostPanel.None, host.Overlays.Panel);
        Assert.False(host.Overlays.BannerVisible);
        host.Call("playVideo", "reward");
        Assert.Equal(HostPanel.Video, host.Overlays.Panel);
    }

    [Fact]
    public void The_interstitial_closes_by_itself_and_its_close_button_appears_after_a_second()
    {
        var host = MakeHost();
        var o = host.Overlays;
        host.Call("gamePause", 1, "Fridge");
        // Taken once, since the box has its place before the button shows, and pressed at the same
        // spot in both interstitials.
        var close = o.CloseBox.Centre;
        Run(o, 0.5f);
        Assert.False(o.CloseVisible);
        // The panel claims this press, as Click asserts, yet stays open: at 0.5 s the button is
        // not there to hit.
        Click(o, close);
        Assert.Equal(HostPanel.Interstitial, o.Panel);
        Run(o, 0.6f);
        Assert.True(o.CloseVisible);
        // 0.5 s and 0.6 s have passed already, so this ends 0.05 s after InterstitialSeconds.
        Run(o, HostOverlays.InterstitialSeconds - 1.1f + 0.05f);
        Assert.Equal(HostPanel.None, o.Panel);

        host.Call("gamePause", 1, "Fridge");
        Run(o, 1.2f);
        Click(o, close);
        Assert.Equal(HostPanel.None, o.Panel);
    }

    [Fact]
    public void A_press_must_start_and_end_on_the_button()
    {
        var host = MakeHost();
        var o = host.Overlays;
        host.Call("showPrivacy", 0);
        // The privacy panel is reached through the parental gate, so the gate's button is held
        // past HoldSeconds first.
        o.PointerDown(o.GateHoldBox.Centre);
        Run(o, ParentalGate.HoldSeconds + 0.1f);
        o.PointerUp(o.GateHoldBox.Centre);
        Assert.Equal(HostPanel.Privacy, o.Panel);
        // Pressed on OK but released at the panel's centre, which must lie outside the OK button
        // for the case to mean anything.
        o.PointerDown(o.PrivacyOkBox.Centre);
        o.PointerUp(o.PanelBox.Centre);
        Assert.Equal(HostPanel.Privacy, o.Panel);
        Click(o, o.PrivacyOkBox.Centre);
        Assert.Equal(HostPanel.None, o.Panel);
    }

    [Fact]
    public void The_splash_stays_until_removed_and_takes_every_press()
    {
        var host = MakeHost();
        var o = host.Overlays;
        o.ShowSplash();
        Run(o, 3);
        Assert.True(o.SplashShown);
        Assert.True(o.CapturesPointer(new Vector2(10, 10)));
        host.Call("removeSplashView");
        Assert.False(o.SplashShown);
        Assert.False(o.CapturesPointer(new Vector2(10, 10)));
    }

    [Fact]
    public void The_banner_takes_presses_only_on_itself_at_the_side_asked_for()
    {
        var host = MakeHost();
        var o = host.Overlays;
        host.Call("showBanner");
        Assert.True(o.BannerBox.Bottom >= 719.9f);
        Assert.True(o.CapturesPointer(new Vector2(640, 715)));
        Assert.False(o.CapturesPointer(new Vector2(640, 360)));
        Assert.False(o.CapturesPointer(new Vector2(640, 5)));
        // Moves the banner to the top edge: the point at y = 5, free a moment ago, is now taken.
        host.Call("setBannerBottom", false);
        Assert.Equal(0, o.BannerBox.Y);
        Assert.True(o.CapturesPointer(new Vector2(640, 5)));
        host.Call("hideBanner");
        Assert.False(o.CapturesPointer(new Vector2(640, 5)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Queries_answer_as_the_desktop_does(bool adsOn)
    {
        var host = MakeHost(adsOn);
        Assert.Equal(adsOn, host.CallBool("isAdOpen"));
        Assert.False(host.CallBool("isDebug"));
        Assert.True(host.CallBool("isVideoReady"));
        Assert.False(host.CallBool("comment"));
    }

    [Fact]
    public void Esc_quits_the_game()
    {
        var host = MakeHost();
        host.Call("esc");
        Assert.Equal(1, _quits);
    }

    [Fact]
    public void Events_and_ads_start_are_logged()
    {
        var host = MakeHost();
        host.Call("uEvent", "level_done");
        host.Call("uEvent", "cone", "strawberry");
        host.Call("initAds");
        host.Call("initAds");
        Assert.True(_log.Contains("uEvent level_done"));
        Assert.True(_log.Contains("uEvent cone strawberry"));
        Assert.Equal(1, _log.Lines.Count(l => l.Text.Contains("ads stand-in ready")));
    }

    [Fact]
    public void Unknown_calls_are_logged_once_and_answer_false()
    {
        var host = MakeHost();
        Assert.False(host.CallBool("launchRocket"));
        // Uses the other entry point and an argument, yet must add no second log line: the
        // once-only rule goes by the call's name across Call and CallBool.
        host.Call("launchRocket", 3);
        Assert.Equal(1, _log.Lines.Count(l => l.Text.Contains("launchRocket")));
    }

    [Fact]
    public void The_back_key_closes_a_panel_once_it_can_be_closed()
    {
        var host = MakeHost();
        var o = host.Overlays;
        host.Call("gamePause", 1, "");
        // Back returns true although the panel cannot close yet: the key counts as used while a
        // panel is open, and false comes once nothing is left to close.
        Assert.True(o.Back());
        Assert.Equal(HostPanel.Interstitial, o.Panel);
        Run(o, 1.1f);
        Assert.True(o.Back());
        Assert.Equal(HostPanel.None, o.Panel);
        Assert.False(o.Back());
    }

    [Theory]
    [InlineData(960, 720)]
    [InlineData(1280, 720)]
    [InlineData(1680, 720)]
    [InlineData(600, 900)]
    public void Panels_and_their_buttons_fit_in_the_window(int w, int h)
    {
        var host = MakeHost();
        var o = host.Overlays;
        o.SetScreenSize(w, h);
        foreach (var open in new Action[] { () => host.Call("showPrivacy", 0), () => host.Call("playVideo", "x") })
        {
            open();
            foreach (var box in new[] { o.PanelBox, o.CloseBox })
                Assert.True(box.X >= 0 && box.Y >= 0 && box.Right <= w && box.Bottom <= h, $"{box} outside {w}x{h}");
            // Clears the panel so that the next one opens on an empty screen.
            o.ClosePanel();
        }
    }
}
