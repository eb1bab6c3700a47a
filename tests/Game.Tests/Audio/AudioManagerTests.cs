/*
 * Exercises the audio service through a rig that supplies an engine, settings, a log and a
 * measurable output level. Sources are numbered: key 0 carries the music and the one-shot effects,
 * and long clips use key 1 upwards, while PlayLongClip returns the key less one, or -1 when it
 * refuses. A test starts the service, makes requests, lets frames of 0.1 s pass and then compares
 * source states, stored switches, log lines or the summed level of what is sounding. The later
 * classes cover scene changes, exact log texts and finding the service when several engines share
 * a process.
 */
using ScoopKitchen.Engine;

namespace ScoopKitchen.Game.Tests.Audio;

public class AudioManagerStartTests
{
    [Fact]
    public void First_run_stores_all_switches_on_and_starts_the_music_at_once()
    {
        var rig = new AudioRig();
        var audio = rig.Start();

        Assert.Equal(1, rig.Settings.GetInt("shortClipKey"));
        Assert.Equal(1, rig.Settings.GetInt("longClipKey"));
        Assert.Equal(1, rig.Settings.GetInt("bgmKey"));
        Assert.True(audio.soundOn);
        Assert.True(audio.musicOn);
        var main = rig.Source(0);
        // The source already on the service's object is taken as key 0; no extra one is made for
        // the music.
        Assert.Same(audio.GetComponent<AudioSource>(), main);
        Assert.True(main.isPlaying);
        Assert.True(main.loop);
        Assert.Equal("bgm", main.clip?.Name);
        Assert.True(AudioManager.isHaveAudio);

        rig.Frames(15); // past the end of the one-second music: it loops
        // 15 frames are 1.5 s, so a clip that did not loop would be silent by now.
        Assert.Equal(AudioRig.Bgm, rig.Level(), 5);
    }

    [Theory]
    [InlineData(0, 1, false, true)]
    [InlineData(1, 0, true, false)]
    [InlineData(1, null, true, false)] // a missing music key reads as off
    [InlineData(0, 0, false, false)]
    public void Stored_switches_decide_sound_and_music(int shortKey, int? bgmKey, bool sound, bool music)
    {
        var rig = new AudioRig(s =>
        {
            s.SetInt("shortClipKey", shortKey);
            // With null the key is left out altogether. Because shortClipKey is present this is no
            // first run, so music reads as off where an empty store would turn it on.
            if (bgmKey is int b) s.SetInt("bgmKey", b);
        });
        var audio = rig.Start();

        Assert.Equal(sound, audio.soundOn);
        Assert.Equal(music, audio.musicOn);
        Assert.Equal(sound ? 1 : 0, audio.shortClipKey);
        // longClipKey is not among the stored values here; the service writes it to match the
        // short clip switch.
        Assert.Equal(sound ? 1 : 0, rig.Settings.GetInt("longClipKey", -1));
        Assert.Equal(music ? 1 : 0, rig.Settings.GetInt("bgmKey", -1));
        Assert.Equal(music, rig.Source(0).isPlaying);
        Assert.Equal(music, audio.IsClipPlaying("bgm"));
    }

    [Fact]
    public void With_sound_off_short_and_long_requests_are_ignored_without_a_word()
    {
        var rig = new AudioRig(s => { s.SetInt("shortClipKey", 0); s.SetInt("bgmKey", 1); });
        var audio = rig.Start();
        // Lines logged while starting are left out of the count from here on.
        int mark = rig.LogMark;

        audio.PlayShortClip("click");
        audio.PlayShortClip("no-such-clip");
        Assert.Equal(-1, audio.PlayLongClip("fizz", true));
        Assert.Equal(-1, audio.PlayLongClip("no-such-clip", true));

        // The switch is checked before the name, so even an unknown clip logs nothing while sound
        // is off.
        Assert.Empty(rig.InfoSince(mark));
        Assert.Equal(0, rig.Source(0).oneShotCount);
        // Only the music source exists: a refused long clip must not leave a new source behind.
        Assert.Single(audio.sources);
        rig.Frames(1);
        Assert.Equal(AudioRig.Bgm, rig.Level(), 5); // the music alone
    }

    [Fact]
    public void Clips_are_known_by_name_from_every_folder()
    {
        var audio = new AudioRig().Start();
        // Names carry no folder, so clips from different folders share one set of names.
        Assert.Equal(new[] { "bgm", "chime", "click", "fizz", "freeze", "pour" }, audio.clips.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(-1, audio.PlayLongClip("Fizz", true)); // names are case-sensitive
    }
}

public class AudioManagerLongClipTests
{
    [Fact]
    public void Long_clip_sources_are_added_as_needed_and_a_run_out_one_is_reused()
    {
        var rig = new AudioRig();
        var audio = rig.Start();

        // Returns 0 for the source with key 1, as key 0 belongs to the music; the same shift holds
        // for the results below.
        Assert.Equal(0, audio.PlayLongClip("fizz", true));
        Assert.Equal(1, audio.PlayLongClip("pour", false));
        Assert.Equal(2, audio.PlayLongClip("freeze", true));
        Assert.Equal(new[] { 0, 1, 2, 3 }, audio.sources.Keys.Order());
        Assert.Equal(new[] { "fizz", "pour", "freeze" }, new[] { 1, 2, 3 }.Select(k => rig.Source(k).clip!.Name));
        Assert.True(rig.Source(2).loop is false && rig.Source(3).loop);
        // The sources are real components on the service's object: one for music and three for
        // long clips.
        Assert.Equal(4, audio.GetComponentsOnObject().Count);

        // Four frames are 0.4 s, enough for pour to end, while the two looping clips go on.
        rig.Frames(4); // pour lasts 0.3 s
        Assert.False(rig.Source(2).isPlaying);
        Assert.Equal(AudioRig.Bgm + AudioRig.Fizz + AudioRig.Freeze, rig.Level(), 5);

        // Key 2 is free again, so chime takes it and 1 is returned. Clip and loop flag are both
        // replaced, and no fifth source appears.
        Assert.Equal(1, audio.PlayLongClip("chime", false));
        Assert.Equal(4, audio.sources.Count);
        Assert.Equal("chime", rig.Source(2).clip!.Name);
        Assert.True(rig.Source(2).isPlaying);
        Assert.False(rig.Source(2).loop);
    }

    [Fact]
    public void A_clip_already_playing_is_refused_music_included()
    {
        var rig = new AudioRig();
        var audio = rig.Start();
        audio.PlayLongClip("fizz", true);
        int mark = rig.LogMark;

        Assert.Equal(-1, audio.PlayLongClip("fizz", true));
        // The music's source is searched too, so a track playing there cannot also be started as a
        // long clip.
        Assert.Equal(-1, audio.PlayLongClip("bgm", false));
        Assert.Equal(new[] { "PlayLongClipError:the clip is playing", "PlayLongClipError:the clip is playing" }, rig.InfoSince(mark));
        // Music and fizz only: the check for a playing clip comes without adding a source.
        Assert.Equal(2, audio.sources.Count);
    }

    [Fact]
    public void A_paused_clip_asked_for_again_starts_over_on_the_first_free_source()
    {
        var rig = new AudioRig();
        var audio = rig.Start();
        audio.PlayLongClip("fizz", true);
        rig.Frames(3);

        audio.PauseLongClip("fizz");
        Assert.True(rig.Source(1).isPaused);
        // A paused source counts as free. The clip starts again at time 0 and takes the new loop
        // flag; it does not resume from 0.3 s.
        Assert.Equal(0, audio.PlayLongClip("fizz", false));
        Assert.True(rig.Source(1).isPlaying);
        Assert.False(rig.Source(1).loop);
        Assert.Equal(0f, rig.Source(1).time);

        // Paused on key 2 while key 1 is free: it starts on key 1, key 2 keeps its paused copy.
        audio.PlayLongClip("chime", true);
        audio.PauseLongClip("chime");
        audio.StopLongClip("fizz");
        // The search takes the lowest source that is not playing and does not look for the one
        // holding the paused clip, so chime is now assigned twice.
        Assert.Equal(0, audio.PlayLongClip("chime", true));
        Assert.Equal("chime", rig.Source(1).clip!.Name);
        Assert.True(rig.Source(1).isPlaying);
        Assert.True(rig.Source(2).isPaused);
    }

    [Fact]
    public void Stopping_clears_paused_clips_and_stopping_all_leaves_paused_and_run_out_ones_alone()
    {
        var rig = new AudioRig();
        var audio = rig.Start();
        audio.PlayLongClip("fizz", true);
        audio.PlayLongClip("chime", true);
        audio.PlayLongClip("pour", false);
        audio.PlayLongClip("freeze", true);

        audio.PauseLongClip("fizz");
        // Stopping by name also reaches a paused clip and takes it off its source, unlike
        // StopAllLongClip below.
        audio.StopLongClip("fizz");
        Assert.Null(rig.Source(1).clip);
        Assert.False(rig.Source(1).isPaused);
        Assert.False(audio.IsClipPlaying("fizz"));

        audio.PauseLongClip("chime");
        rig.Frames(4); // pour has run out
        // Only freeze is still playing, so it alone loses its clip. Chime stays paused and pour
        // stays assigned to the source where it ran out.
        audio.StopAllLongClip();
        Assert.True(rig.Source(2).isPaused);
        Assert.Equal("chime", rig.Source(2).clip!.Name);
        Assert.Equal("pour", rig.Source(3).clip!.Name);
        Assert.Null(rig.Source(4).clip);
        Assert.True(rig.Source(0).isPlaying); // the music is not a long clip

        rig.Frames(1);
        // Chime is held but silent, so the level is that of the music alone.
        Assert.Equal(AudioRig.Bgm, rig.Level(), 5);
    }

    [Fact]
    public void Pausing_all_pauses_each_playing_long_clip_and_says_so_for_each()
    {
        var rig = new AudioRig();
        var audio = rig.Start();
        audio.PlayLongClip("fizz", true);
        audio.PlayLongClip("chime", true);
        audio.PlayLongClip("freeze", true);
        audio.PauseLongClip("freeze");
        int mark = rig.LogMark;

        audio.PauseAllLongClip();
        // Three clips are held but freeze was paused beforehand, so there are two lines and not
        // three.
        Assert.Equal(new[] { "PauseAllLongClip", "PauseAllLongClip" }, rig.InfoSince(mark));
        Assert.All(new[] { 1, 2, 3 }, k => Assert.True(rig.Source(k).isPaused));
        Assert.True(rig.Source(0).isPlaying);
    }

    [Fact]
    public void Is_clip_playing_goes_by_assignment_paused_and_run_out_included()
    {
        var rig = new AudioRig();
        var audio = rig.Start();
        audio.PlayLongClip("pour", false);
        rig.Frames(4);
        Assert.False(rig.Source(1).isPlaying);
        // The answer depends on which clip a source holds, not on whether it sounds. Callers that
        // need audible playback have to look at the source's isPlaying.
        Assert.True(audio.IsClipPlaying("pour"));
        audio.StopLongClip("pour");
        Assert.False(audio.IsClipPlaying("pour"));

        audio.PauseBGM();
        Assert.True(rig.Source(0).isPaused);
        Assert.True(audio.IsClipPlaying("bgm"));
        audio.StopBGM(); // paused is not playing: the music stays assigned
        Assert.True(audio.IsClipPlaying("bgm"));
        // Playing again first is what lets the next stop clear the clip, since a stop on paused
        // music leaves it in place.
        audio.PlayBGM("bgm");
        audio.StopBGM();
        Assert.False(audio.IsClipPlaying("bgm"));

        audio.PlayShortClip("click");
        // An effect is a one-shot on the music source and never becomes its clip, so IsClipPlaying
        // cannot find it.
        Assert.Equal(1, rig.Source(0).oneShotCount);
        Assert.False(audio.IsClipPlaying("click"));
    }
}

public class AudioManagerSwitchTests
{
    [Fact]
    public void Sound_off_stops_playing_long_clips_and_blocks_effects_and_sound_on_restarts_those_still_held()
    {
        var rig = new AudioRig();
        var audio = rig.Start();
        audio.PlayLongClip("fizz", true);
        audio.PlayLongClip("chime", true);
        // Leaves one long clip playing and one paused, the two cases that the sound switch treats
        // differently.
        audio.PauseLongClip("chime");
        rig.Frames(2);

        audio.soundOn = false;
        Assert.Equal(0, rig.Settings.GetInt("shortClipKey", -1));
        Assert.Equal(0, rig.Settings.GetInt("longClipKey", -1));
        // Turning sound off clears the playing clip, so there is nothing left on this source to
        // restart later.
        Assert.Null(rig.Source(1).clip);
        Assert.True(rig.Source(2).isPaused);
        audio.PlayShortClip("click");
        Assert.Equal(0, rig.Source(0).oneShotCount);
        Assert.True(rig.Source(0).isPlaying); // music has its own switch

        audio.soundOn = true;
        Assert.Equal(1, rig.Settings.GetInt("shortClipKey", -1));
        Assert.Equal(1, rig.Settings.GetInt("longClipKey", -1));
        Assert.False(rig.Source(1).isPlaying);
        // The paused chime kept its clip and is therefore started by the switch, from time 0 and
        // not from where it was paused.
        Assert.True(rig.Source(2).isPlaying);
        Assert.Equal(0f, rig.Source(2).time);
        audio.PlayShortClip("click");
        // A frame of only 0.02 s measures the level while the short click is still sounding.
        rig.Engine.RunFrame(0.02f);
        Assert.Equal(AudioRig.Bgm + AudioRig.Chime + AudioRig.Click, rig.Level(), 5);
    }

    [Fact]
    public void Music_switch_stores_its_key_and_stops_or_restarts_the_music()
    {
        var rig = new AudioRig();
        var audio = rig.Start();

        audio.musicOn = false;
        Assert.Equal(0, rig.Settings.GetInt("bgmKey", -1));
        // Switching off clears the clip as well as stopping it; the level of 0 below confirms that
        // nothing else sounds.
        Assert.Null(rig.Source(0).clip);
        audio.PlayBGM("bgm"); // ignored while music is off
        Assert.False(rig.Source(0).isPlaying);
        rig.Frames(1);
        Assert.Equal(0f, rig.Level());

        audio.musicOn = true;
        Assert.Equal(1, rig.Settings.GetInt("bgmKey", -1));
        Assert.True(rig.Source(0).isPlaying);
        // The switch picks the track itself: no clip was left on the source to resume.
        Assert.Equal("bgm", rig.Source(0).clip!.Name);
    }

    [Fact]
    public void The_first_service_survives_scene_changes_and_later_copies_remove_themselves()
    {
        var rig = new AudioRig();
        var audio = rig.Start();
        audio.PlayLongClip("fizz", true);
        audio.musicOn = false;
        // Turning the music off and on starts it again at 0, level with fizz, so both clips should
        // show the same time later.
        audio.musicOn = true;
        rig.Frames(2);

        SceneObject? copy = null;
        // Catches the new scene's own copy as the scene becomes active, before that copy removes
        // itself and can no longer be found by name.
        rig.Engine.Scenes.SceneActivated += s => copy = s.Find("Audio");
        rig.Engine.Scenes.LoadScene("Fridge");
        // The third frame since both clips started: it carries out the scene change and advances
        // them to 0.3 s.
        rig.Frames(1);

        Assert.Same(audio, AudioManager.instance);
        Assert.False(audio.IsDestroyed);
        Assert.True(audio.SceneObject.KeepAcrossScenes);
        Assert.NotNull(copy);
        Assert.True(copy.IsDestroyed);
        Assert.Null(rig.Engine.ActiveScene!.Find("Audio"));
        // Shows that the new scene did load and lost only its audio object.
        Assert.NotNull(rig.Engine.ActiveScene.Find("Counter"));
        Assert.Equal(0.3f, rig.Source(1).time, 3); // the long clip kept going through the switch
        Assert.Equal(0.3f, rig.Source(0).time, 3);
        Assert.Equal(AudioRig.Bgm + AudioRig.Fizz, rig.Level(), 5);

        rig.Engine.CreateObject("Audio again").AddComponent<AudioSource>().SceneObject.AddComponent<AudioManager>();
        rig.Frames(1);
        Assert.Same(audio, AudioManager.instance);
        // What remains is the first service's music and fizz sources; a copy that left its source
        // behind would raise the count.
        Assert.Equal(2, rig.Engine.Audio.SourceCount); // the copies' sources are gone
    }
}

public class AudioManagerLogTests
{
    /// <summary>
    /// Pairs a request label with the line it must log. The labels have to match the switch in the
    /// test, and the texts are compared exactly: the pause lines have a space after the colon that
    /// the stop lines lack.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "long clip unknown", "PlayLongClipError:not find clip:nope" },
        { "long clip playing", "PlayLongClipError:the clip is playing" },
        { "pause unknown", "PauseLongClipError: not find clip:nope" },
        { "pause not held", "PauseLongClipError: not find clip:chime" },
        { "stop unknown", "StopLongClipError:not find clip:nope" },
        { "stop not held", "StopLongClipError:not find clip:chime" },
        { "short clip unknown", "PlayShortClipError:not find clip:nope" },
        { "music unknown", "PlayBGMError:not find clip:nope" },
        { "stop music idle", "StopBGMError:the clip is not playing" },
        { "pause music idle", "PauseBGMError:the clip is not playing" },
        { "pause all", "PauseAllLongClip" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_request_logs_its_exact_line_at_information_level(string request, string line)
    {
        var rig = new AudioRig();
        var audio = rig.Start();
        // One playing clip serves several cases: it is refused when asked for again, and "pause
        // all" finds exactly one clip to pause and so logs one line.
        audio.PlayLongClip("fizz", true);
        // "idle" in the label means the music is stopped first. This happens before the mark, so
        // the stop is not counted.
        if (request.Contains("idle")) { audio.StopBGM(); }
        int mark = rig.LogMark;

        switch (request)
        {
            case "long clip unknown": audio.PlayLongClip("nope", true); break;
            case "long clip playing": audio.PlayLongClip("fizz", true); break;
            case "pause unknown": audio.PauseLongClip("nope"); break;
            // chime is a known clip that no source holds; it gets the same message as an unknown
            // name.
            case "pause not held": audio.PauseLongClip("chime"); break;
            case "stop unknown": audio.StopLongClip("nope"); break;
            case "stop not held": audio.StopLongClip("chime"); break;
            case "short clip unknown": audio.PlayShortClip("nope"); break;
            case "music unknown": audio.PlayBGM("nope"); break;
            case "stop music idle": audio.StopBGM(); break;
            case "pause music idle": audio.PauseBGM(); break;
            case "pause all": audio.PauseAllLongClip(); break;
            // A label added to the cases without a branch here fails loudly.
            default: throw new ArgumentException(request);
        }

        var added = rig.Engine.Log.Lines.Skip(mark).ToList();
        // Lines of all levels are counted, so an additional warning or debug line would fail the
        // case too.
        var only = Assert.Single(added);
        Assert.Equal(LogLevel.Information, only.Level);
        Assert.Equal(line, only.Text);
    }

    [Fact]
    public void Music_by_an_unknown_name_plays_nothing()
    {
        var rig = new AudioRig();
        var audio = rig.Start();
        audio.PlayBGM("nope");
        // The music was already playing from the start, so an unknown name does not leave the old
        // track running: its clip is gone.
        Assert.Null(rig.Source(0).clip);
        Assert.False(rig.Source(0).isPlaying);
    }
}

internal static class AudioManagerTestExtensions
{
    /// <summary>
    /// Reads the sources from the object itself, so a test can compare the real components with the
    /// service's own table.
    /// </summary>
    public static List<AudioSource> GetComponentsOnObject(this AudioManager audio)
    {
        var list = new List<AudioSource>();
        audio.SceneObject.GetComponents(list);
        return list;
    }
}

public class AudioServicePerEngineTests
{
    [Fact]
    public void Two_engines_in_one_process_each_resolve_their_own_audio_service()
    {
        var first = new AudioRig();
        var a = first.Start();
        var second = new AudioRig();
        var b = second.Start();
        Assert.NotSame(a, b);
        Assert.False(a.IsDestroyed || b.IsDestroyed);

        AudioManager? seenByFirst = null, seenBySecond = null;
        // The probe reads the static instance from inside its own engine's frame, where it must
        // give that engine's service even though the other engine started later.
        first.Engine.CreateObject("Probe").AddComponent<InstanceProbe>().seen = s => seenByFirst = s;
        second.Engine.CreateObject("Probe").AddComponent<InstanceProbe>().seen = s => seenBySecond = s;
        first.Frames(1);
        second.Frames(1);
        Assert.Same(a, seenByFirst);
        Assert.Same(b, seenBySecond);
        Assert.Same(b, AudioManager.instance); // between frames: the engine this thread drove last
    }

    [Fact]
    public void Without_an_engine_on_the_thread_there_is_no_service()
    {
        AudioManager? seen = null;
        // The lambda runs on a thread that has driven no engine. The rig is started on the test's
        // thread first, so a service does exist in the process and null shows that the lookup
        // depends on the thread.
        var t = new Thread(() => seen = AudioManager.instance);
        new AudioRig().Start();
        t.Start();
        // Waits for the thread to finish, so that its result is written before it is checked.
        t.Join();
        Assert.Null(seen);
    }
}

/// <summary>Reports the audio service its frame hook finds.</summary>
internal sealed class InstanceProbe : Component
{
    /// <summary>
    /// May stay null, in which case the frame hook does nothing and the instance is not even read.
    /// </summary>
    public Action<AudioManager?>? seen;
    protected internal override void OnFrame() => seen?.Invoke(AudioManager.instance);
}
