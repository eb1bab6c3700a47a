/*
 * Checks how AdManager turns game calls into named calls on the host, and how the host's answers
 * and messages come back. AdManagerTests builds a bridge object from an inline template in
 * Bridge(), acts on it, and reads what the fixture's host recorded in calls. One theory joins two
 * tables by key: Ops holds the action to run, Calls the host method and arguments it must produce.
 * MainScriptTests loads the real scenes instead and counts the host calls that a visit or a press
 * of Back makes.
 */
using ScoopKitchen.Engine;
using ScoopKitchen.Game;

namespace ScoopKitchen.Game.Tests;

public class AdManagerTests
{
    private readonly GameFixture f = new();

    private AdManager Bridge()
    {
        var o = f.engine.Instantiate(Template.Parse("Prefabs/HostBridge", """{ "name": "AdManager", "components": [ { "type": "AdManager" } ] }"""));
        return o.GetComponent<AdManager>()!;
    }

    /// <summary>
    /// The keys must match the first column of Calls. A row there without an entry here fails at
    /// Ops[op] with a KeyNotFoundException, and an entry here without a row is not run by the
    /// theory.
    /// </summary>
    private static readonly Dictionary<string, Action<AdManager>> Ops = new()
    {
        ["init"] = b => b.init(),
        ["isDebug"] = b => b.isDebug(),
        ["gamePause"] = b => b.gamePause(2, "7"),
        ["removeSplash"] = b => b.removeSplash(),
        ["showPrivacy"] = b => b.showPrivacy(1),
        ["showRewardedAd"] = b => b.showRewardedAd("3", () => { }),
        ["isVideoReady"] = b => b.isVideoReady(),
        ["setBannerVisibility(true)"] = b => b.setBannerVisibility(true),
        ["setBannerVisibility(false)"] = b => b.setBannerVisibility(false),
        ["setBannerTop"] = b => b.setBannerTop(),
        ["setBannerBottom"] = b => b.setBannerBottom(),
        ["isAdOpen"] = b => b.isAdOpen(),
        ["comment"] = b => b.comment(),
        ["exit"] = b => b.exit(),
        ["UEvent(name)"] = b => b.UEvent("cone_done"),
        ["UEvent(name, param)"] = b => b.UEvent("cone_done", "3"),
    };

    /// <summary>
    /// Some names differ on purpose between the two sides. setBannerTop and setBannerBottom both
    /// reach the host's setBannerBottom, with false and true, while setBannerVisibility picks
    /// between two host methods and passes no argument. The callback given to showRewardedAd is not
    /// among the arguments; only the "3" is.
    /// </summary>
    public static TheoryData<string, string, object[]> Calls => new()
    {
        { "init", "initAds", Array.Empty<object>() },
        { "isDebug", "isDebug", Array.Empty<object>() },
        { "gamePause", "gamePause", new object[] { 2, "7" } },
        { "removeSplash", "removeSplashView", Array.Empty<object>() },
        { "showPrivacy", "showPrivacy", new object[] { 1 } },
        { "showRewardedAd", "playVideo", new object[] { "3" } },
        { "isVideoReady", "isVideoReady", Array.Empty<object>() },
        { "setBannerVisibility(true)", "showBanner", Array.Empty<object>() },
        { "setBannerVisibility(false)", "hideBanner", Array.Empty<object>() },
        { "setBannerTop", "setBannerBottom", new object[] { false } },
        { "setBannerBottom", "setBannerBottom", new object[] { true } },
        { "isAdOpen", "isAdOpen", Array.Empty<object>() },
        { "comment", "comment", Array.Empty<object>() },
        { "exit", "esc", Array.Empty<object>() },
        { "UEvent(name)", "uEvent", new object[] { "cone_done" } },
        { "UEvent(name, param)", "uEvent", new object[] { "cone_done", "3" } },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Each_operation_calls_the_host_method_by_name_with_its_arguments_in_order(string op, string method, object[] args)
    {
        var bridge = Bridge();
        // Drops anything recorded while the bridge was being built, so that Assert.Single below
        // counts the operation's own call alone.
        f.host.calls.Clear();
        Ops[op](bridge);
        var (m, a) = Assert.Single(f.host.calls);
        Assert.Equal(method, m);
        Assert.Equal(args, a);
        // Compares the runtime types too, so gamePause has to hand over 2 as an int and "7" as a
        // string, not two values that merely look alike.
        Assert.Equal(args.Select(x => x.GetType()), a.Select(x => x.GetType()));
    }

    [Theory]
    [InlineData("isDebug", true)]
    [InlineData("isVideoReady", false)]
    [InlineData("isAdOpen", false)]
    [InlineData("comment", true)]
    public void The_questions_return_the_hosts_answer(string method, bool answer)
    {
        var bridge = Bridge();
        f.host.answers[method] = answer;
        bool got = method switch
        {
            "isDebug" => bridge.isDebug(),
            "isVideoReady" => bridge.isVideoReady(),
            "isAdOpen" => bridge.isAdOpen(),
            _ => bridge.comment(),
        };
        Assert.Equal(answer, got);
        // In the comment row the host has just answered true, and isCommentOpen must still be
        // false, so the two questions do not share an answer.
        Assert.False(bridge.isCommentOpen());
    }

    [Fact]
    public void The_splash_goes_on_the_bridges_third_frame_once()
    {
        Bridge();
        // The count is read on both sides of the third frame: 0 after two frames, 1 after the
        // next, and still 1 after thirteen in all.
        f.driver.Frames(2);
        Assert.Equal(0, f.host.Count("removeSplashView"));
        f.driver.Frame();
        Assert.Equal(1, f.host.Count("removeSplashView"));
        f.driver.Frames(10);
        Assert.Equal(1, f.host.Count("removeSplashView"));
    }

    [Fact]
    public void A_second_bridge_removes_its_own_object_and_the_first_stays_across_scenes()
    {
        var first = Bridge();
        var second = Bridge();
        // The second bridge is checked only after a frame has run, so the test does not demand
        // that its object is gone the moment it is created.
        f.driver.Frame();
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.False(first.SceneObject.IsDestroyed);
        Assert.Same(first, AdManager.instance);
        Assert.True(first.SceneObject.KeepAcrossScenes);
        // Loading another scene is what puts KeepAcrossScenes to the test; the flag alone would
        // not show that the object survives.
        f.engine.Scenes.LoadNow("Test");
        f.driver.Frame();
        Assert.False(first.SceneObject.IsDestroyed);
    }

    [Fact]
    public void Only_the_newest_video_request_is_answered_and_a_finish_without_one_does_nothing()
    {
        var bridge = Bridge();
        // No video has been asked for yet, so this message finds nothing to answer and must pass
        // without an exception.
        bridge.SceneObject.SendMessage("OnVideoFinish", "reward");
        var answered = new List<string>();
        bridge.showRewardedAd("0", () => answered.Add("first"));
        // Asked before the first request is answered, this one takes its place: the single finish
        // message below runs "second" and "first" is never called.
        bridge.showRewardedAd("1", () => answered.Add("second"));
        bridge.SceneObject.SendMessage("OnVideoFinish", "reward");
        Assert.Equal(new[] { "second" }, answered);
        Assert.Equal(new object[] { "1" }, f.host.calls.Last(c => c.method == "playVideo").args);
    }

    [Fact]
    public void The_passed_level_button_tells_the_host_game_pause_1_and_level_0()
    {
        Bridge();
        var o = f.Ui("NextLevel");
        var ads = o.AddComponent<InterAds>();
        f.host.calls.Clear();
        ads.showInterAd();
        var (m, a) = Assert.Single(f.host.calls);
        Assert.Equal("gamePause", m);
        Assert.Equal(new object[] { 1, "0" }, a);
        // Pins the level of boxing as well as the value: the host must receive an int here,
        // whereas the second argument is the string "0".
        Assert.IsType<int>(a[0]);
    }
}

/// <summary>The main menu's driver with the real scenes: the host's advertising starts once, the banner each time.</summary>
public class MainScriptTests
{
    [Fact]
    public void Advertising_starts_once_per_run_and_the_banner_shows_at_the_bottom_each_time()
    {
        var g = new RealGame().Load("Main");
        // Main is entered twice with FridgeScene in between, which gives one initAds for the run
        // but two showBanner calls, one for each visit.
        g.Load("FridgeScene").Load("Main");
        Assert.Equal(1, g.host.Count("initAds"));
        Assert.Equal(2, g.host.Count("showBanner"));
        Assert.Equal(2, g.host.calls.Count(c => c.method == "setBannerBottom" && c.args.SequenceEqual(new object[] { true })));
        Assert.Equal(60, g.engine.Time.targetFrameRate);
    }

    [Fact]
    public void The_back_key_asks_the_host_to_exit_once_per_press()
    {
        var g = new RealGame().Load("Main");
        g.driver.PressKey(Key.Back);
        Assert.Equal(1, g.host.Count("esc"));
        // Five more frames without a new press must leave the count at 1, so the request hangs on
        // the press and is not repeated every frame.
        g.driver.Frames(5);
        Assert.Equal(1, g.host.Count("esc"));
        g.driver.PressKey(Key.Back);
        Assert.Equal(2, g.host.Count("esc"));
    }
}
