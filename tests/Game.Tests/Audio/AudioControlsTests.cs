/*
 * Runs the sound and music buttons against the real audio service and checks the service's state,
 * the stored settings and the button sprites. Settings are filled in before the game fixture is
 * built, because the service and the switches read them when they start. The tests then add the
 * component, call its click method directly and run frames where start-up or a cooldown has to
 * pass. The shared collection keeps xUnit from running this class in parallel with others of that
 * collection, which matters for static state such as the current audio service.
 */
using ScoopKitchen.Engine;

namespace ScoopKitchen.Game.Tests.Audio;

/// <summary>The sound and music switch buttons and the scenes' music starters, over the real audio service.</summary>
[Collection("Game statics")]
public class AudioControlsTests
{
    /// <summary>
    /// The smallest scene that counts as "Main" for PlayBgm: one object with that component, so
    /// loading the scene is what starts or stops the music.
    /// </summary>
    private const string MainScene = """{ "name": "Main", "objects": [ { "name": "Driver", "components": [ { "type": "PlayBgm" } ] } ] }""";

    private static GameFixture Fixture(Action<StoredSettings>? stored = null)
    {
        var settings = new StoredSettings();
        // Without a callback the settings stay empty, which the service takes as a first run with
        // all switches on.
        stored?.Invoke(settings);
        return new GameFixture(r => r.Add("Scenes/Main", SceneFile.Parse("Scenes/Main", MainScene)), settings);
    }

    [Fact]
    public void Soundkey_twice_returns_the_switch_and_stores_both_keys_each_time()
    {
        var f = Fixture();
        var audio = f.AddAudio();
        var clip = f.canvas.AddComponent<PlayClip>();
        Assert.True(audio.soundOn);

        clip.Soundkey();
        Assert.False(audio.soundOn);
        // The fallback of -1 tells a key that was never stored from one stored as 0.
        Assert.Equal(0, f.engine.Settings.GetInt("shortClipKey", -1));
        Assert.Equal(0, f.engine.Settings.GetInt("longClipKey", -1));
        clip.Soundkey();
        Assert.True(audio.soundOn);
        Assert.Equal(1, f.engine.Settings.GetInt("shortClipKey", -1));
        Assert.Equal(1, f.engine.Settings.GetInt("longClipKey", -1));
    }

    [Fact]
    public void AllAudioControl_flips_each_switch_on_its_own()
    {
        // Sound and music start in opposite states, so a control that copied one switch to the
        // other, or set both alike, would fail here.
        var f = Fixture(s => { s.SetInt("shortClipKey", 1); s.SetInt("bgmKey", 0); });
        var audio = f.AddAudio();
        Assert.True(audio.soundOn);
        Assert.False(audio.musicOn);

        f.canvas.AddComponent<PlayClip>().AllAudioControl();
        Assert.False(audio.soundOn);
        Assert.True(audio.musicOn);
        Assert.True(audio.IsClipPlaying("bgm"));
        Assert.Equal(1, f.engine.Settings.GetInt("bgmKey", -1));
    }

    [Fact]
    public void PlayBgm_starts_only_in_Main_and_its_button_works_anywhere()
    {
        var f = Fixture(s => { s.SetInt("shortClipKey", 1); s.SetInt("bgmKey", 1); });
        var audio = f.AddAudio();
        // The service starts the music itself when its key is on; it has to be silent before
        // PlayBgm's own effect can be seen.
        audio.StopBGM();
        var other = f.Ui("Music").AddComponent<PlayBgm>();
        f.driver.Frame();
        Assert.False(audio.IsClipPlaying("bgm")); // "Test" is not "Main": nothing at start

        other.Bgm();
        Assert.True(audio.IsClipPlaying("bgm"));

        // Silenced again, so that music heard after the load can only come from the scene's
        // PlayBgm.
        audio.StopBGM();
        f.engine.Scenes.LoadNow("Main");
        f.driver.Frame();
        Assert.True(audio.IsClipPlaying("bgm"));
    }

    [Fact]
    public void PlayBgm_in_Main_with_the_music_key_stored_as_0_stops_the_music_and_says_so_when_none_plays()
    {
        var f = Fixture(s => { s.SetInt("shortClipKey", 1); s.SetInt("bgmKey", 0); });
        var audio = f.AddAudio();
        int before = f.Logged("StopBGMError:the clip is not playing"); // the service's own start says it once
        f.engine.Scenes.LoadNow("Main");
        f.driver.Frame();
        Assert.False(audio.IsClipPlaying("bgm"));
        // Main's PlayBgm asks for a stop although the service never started the music, which adds
        // exactly one more line.
        Assert.Equal(before + 1, f.Logged("StopBGMError:the clip is not playing"));
    }

    private static (KeyControl key, Image image) Switch(GameFixture f, string keyName, float cd = 0)
    {
        var o = f.Ui("Switch");
        var image = o.AddComponent<Image>();
        // The fields are set before the component is attached, and the frame that follows lets it
        // read or create its stored key and choose its sprite.
        var key = new KeyControl { cd = cd, controlKeyName = keyName, oldSprite = new Sprite("Ui/on", 10, 10), swapSprite = new Sprite("Ui/off", 10, 10) };
        o.AddComponent(key);
        f.driver.Frame();
        return (key, image);
    }

    [Fact]
    public void A_new_key_is_stored_as_on_and_shows_the_normal_sprite()
    {
        var f = Fixture();
        var (key, image) = Switch(f, "sparkleKey");
        Assert.Equal(1, f.engine.Settings.GetInt("sparkleKey", -1));
        Assert.True(key.key);
        Assert.Equal("Ui/on", image.sprite?.Path);

        // A second fixture with its own settings: a key that already exists is kept as stored and
        // not reset to on.
        var g = Fixture(s => s.SetInt("sparkleKey", 0));
        var (off, offImage) = Switch(g, "sparkleKey");
        Assert.False(off.key);
        Assert.Equal("Ui/off", offImage.sprite?.Path);
    }

    [Fact]
    public void Two_clicks_within_the_cooldown_change_sprite_and_store_once()
    {
        var f = Fixture();
        var (key, image) = Switch(f, "sparkleKey", cd: 0.5f);
        key.OnBtnClick();
        f.driver.Wait(0.2f);
        key.OnBtnClick(); // ignored: still cooling down
        Assert.False(key.key);
        Assert.Equal("Ui/off", image.sprite?.Path);
        Assert.Equal(0, f.engine.Settings.GetInt("sparkleKey", -1));

        // Now 0.6 s after the first click and 0.4 s after the ignored one. With a cooldown of 0.5
        // s this click counts only because the ignored one did not start the wait again.
        f.driver.Wait(0.4f);
        key.OnBtnClick();
        Assert.True(key.key);
        Assert.Equal("Ui/on", image.sprite?.Path);
        Assert.Equal(1, f.engine.Settings.GetInt("sparkleKey", -1));
    }

    [Fact]
    public void A_switch_named_null_flips_its_sprite_but_stores_nothing_on_a_click()
    {
        var f = Fixture();
        var (key, image) = Switch(f, "null");
        // Read after the switch has started, so the test covers what clicks store and leaves open
        // what the start itself wrote.
        int before = f.engine.Settings.GetInt("null", -1);
        key.OnBtnClick();
        Assert.Equal("Ui/off", image.sprite?.Path);
        Assert.Equal(before, f.engine.Settings.GetInt("null", -1));
        f.driver.Frame();
        key.OnBtnClick();
        Assert.Equal("Ui/on", image.sprite?.Path);
        Assert.Equal(before, f.engine.Settings.GetInt("null", -1));
    }
}
