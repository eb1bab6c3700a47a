/*
 * Runs the real game engine and the desktop host together without a window, and follows each
 * choice in the parents' corner to where it takes effect. Start must come first in a test, as it
 * creates the engine, the host and the driver that the helpers use. The game moves on through the
 * HeadlessDriver, the overlays through Run and Tap. OpenCorner passes the gate by a full hold, and
 * Settle waits for photo work done in the background. Settings and photos live in a temporary
 * folder per test.
 */
using System.Numerics;
using ScoopKitchen.Desktop.Host;
using ScoopKitchen.Engine;
using ScoopKitchen.Game;

using static ScoopKitchen.Desktop.Tests.OverlaySteps;

namespace ScoopKitchen.Desktop.Tests;

/// <summary>
/// The parents' corner with the real game behind the desktop host, headless: it opens from Main
/// only through the parental gate, and its choices reach the stored settings, the mixer, the
/// locked items and the photo folder.
/// </summary>
public sealed class ParentsCornerTests : IDisposable
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");
    private readonly string _data = Directory.CreateTempSubdirectory("sk-parents-").FullName;
    private readonly GameLog _log = new();
    /// <summary>
    /// Assigned in Start, not in the constructor; Dispose therefore checks for null, in case a test
    /// ends before Start has finished.
    /// </summary>
    private GameEngine _engine = null!;
    private HeadlessDriver _driver = null!;
    private DesktopHost _host = null!;

    private HostOverlays O => _host.Overlays;

    public void Dispose()
    {
        // Settings are flushed and the workers given up to five seconds before the folder is
        // deleted, since a file still being written there could make the recursive delete fail.
        _engine?.Settings.Flush();
        _engine?.Background.WaitIdle(TimeSpan.FromSeconds(5));
        if (_host != null && _engine != null) GameConnection.RemoveHost(_engine, _host);
        Directory.Delete(_data, recursive: true);
    }

    /// <summary>The game and the host wired as the window wires them.</summary>
    private void Start(string? scene = "Main")
    {
        _engine = GameBoot.Create(Content, _data, adsOn: true, _log);
        // With null as the first argument the answer comes from the stored settings; the restart
        // check in the advertising test resolves it the same way.
        bool adsOn = AdsChoice.Resolve(null, _engine.Settings);
        _host = new DesktopHost(adsOn, _log, () => { }, () => GameConnection.DeliverReward(_engine, _log));
        _host.Overlays.SetScreenSize(1280, 720);
        // The host and the parents' choices are connected before a scene loads, so the scene's
        // objects find them in place from their first frame.
        GameConnection.InstallHost(_engine, _host);
        GameParentChoices.Connect(_host, _engine, "en", _log);
        _driver = new HeadlessDriver(_engine, 1280, 720);
        if (scene != null)
        {
            _engine.Scenes.LoadNow(scene);
            _driver.Frames(2);
        }
    }

    private void OpenCorner()
    {
        O.ShowParents();
        Assert.Equal(HostPanel.Gate, O.Panel);
        O.PointerDown(O.GateHoldBox.Centre);
        // The extra 0.05 s is three frames at 60 a second, so rounding in the summed frame times
        // cannot leave the hold just short.
        Run(O, ParentalGate.HoldSeconds + 0.05f);
        O.PointerUp(O.GateHoldBox.Centre);
        Assert.Equal(HostPanel.Parents, O.Panel);
    }

    [Fact]
    public void The_parents_button_on_Main_shows_the_gate_and_a_child_tapping_anywhere_gets_no_further()
    {
        Start();
        _driver.Click("Canvas/Parents");
        Assert.Equal(HostPanel.Gate, O.Panel);
        Assert.Equal(GateTarget.Parents, O.GateFor);

        // Quick taps all over the window, wherever a child might try.
        for (int x = 20; x < 1280; x += 70)
            for (int y = 20; y < 720; y += 70)
            {
                // The grid has 18 columns and 10 rows, 180 points in all. Points in the close box
                // are left out because a tap there rightly shuts the gate. Each tap holds the
                // pointer for a single frame.
                var at = new Vector2(x, y);
                if (O.CloseBox.Contains(at)) continue;
                Tap(O, at);
                Run(O, 0.1f);
                Assert.Equal(HostPanel.Gate, O.Panel);
            }
        // Shows that the grid did hit the hold button; without a refusal the loop would only have
        // tested taps on empty space.
        Assert.True(O.Gate.Refusals > 0, "taps on the hold button were refused");
        Assert.True(O.IsModalOpen && O.CapturesPointer(new Vector2(640, 360)), "the game behind takes no taps");

        // The close button leaves the gate, and nothing else was opened.
        Tap(O, O.CloseBox.Centre);
        Assert.Equal(HostPanel.None, O.Panel);
        Assert.True(O.AdsOn);

        // A grown-up's full hold opens the corner.
        _driver.Click("Canvas/Parents");
        O.PointerDown(O.GateHoldBox.Centre);
        Run(O, ParentalGate.HoldSeconds + 0.05f);
        // Checked with the pointer still down: the gate opens once the hold is long enough,
        // without waiting for the release.
        Assert.Equal(HostPanel.Parents, O.Panel);
    }

    [Fact]
    public void Advertising_off_is_stored_and_the_beater_is_unlocked_on_the_next_visit_and_after_a_restart()
    {
        Start("BeatingScene");
        var beater = _driver.Get("Canvas/Beater");
        Assert.NotNull(beater.GetComponent<ItemLock>());
        Assert.NotNull(_driver.Find("Canvas/Beater/lock"));

        OpenCorner();
        Tap(O, O.AdsOffBox.Centre);
        Assert.False(O.AdsOn);
        Assert.False(O.BannerVisible);
        Assert.False(_host.CallBool("isAdOpen"));
        // The default of -1 tells a stored 0 from a setting that was never written.
        Assert.Equal(0, _engine.Settings.GetInt(AdsChoice.SettingKey, -1));
        Tap(O, O.AdsOffBox.Centre); // already off: nothing to press
        Assert.False(O.AdsOn);
        O.ClosePanel();

        // The scene is loaded again because the lock is looked for on the next visit, and the
        // beater is fetched anew from the reloaded scene.
        _engine.Scenes.LoadNow("BeatingScene");
        _driver.Frames(2);
        beater = _driver.Get("Canvas/Beater");
        Assert.Null(beater.GetComponent<ItemLock>());
        Assert.Null(_driver.Find("Canvas/Beater/lock"));
        Assert.Equal(1, _engine.Settings.GetInt("Beater_lock", -1)); // the lock's own record is left as it was

        Assert.True(_engine.Settings.Flush());
        // A second StoredSettings reading the flushed file stands for the restart: it knows only
        // what reached the disk.
        using var stored = new StoredSettings(Path.Combine(_data, "settings.json"), _log);
        Assert.False(AdsChoice.Resolve(null, stored));
    }

    [Fact]
    public void Volumes_set_in_the_corner_are_stored_and_a_source_at_50_percent_measures_half_the_amplitude()
    {
        Start(scene: null);
        OpenCorner();
        var music = O.MusicTrackBox;
        Tap(O, new Vector2(music.X + music.W / 2, music.Centre.Y));
        var sound = O.SoundTrackBox;
        // Pressing at the left end sets 0 at once, before any movement. Dragging on to 51 percent
        // of the track gives 50, so the volume snaps to a step and does not follow the pointer
        // exactly.
        O.PointerDown(new Vector2(sound.X, sound.Centre.Y));
        Assert.Equal(0, O.Corner.Sound);
        O.PointerMove(new Vector2(sound.X + sound.W * 0.51f, sound.Centre.Y));
        O.PointerUp(new Vector2(sound.X + sound.W * 0.51f, sound.Centre.Y));
        Assert.Equal((50, 50), (O.Corner.Music, O.Corner.Sound));
        Assert.Equal((0.5f, 0.5f), (_engine.Audio.MusicVolume, _engine.Audio.SoundVolume));
        Assert.True(_engine.Settings.Flush());

        // The next start reads the volumes back and the mixer applies them.
        var next = GameBoot.Create(Content, _data, adsOn: true, _log);
        Assert.Equal((50, 50), (MixVolumes.Music(next), MixVolumes.Sound(next)));
        // One second of mono sound at a constant 0.4, so the peak is the level times the volume in
        // every frame: 0.4 × 0.5 = 0.2 at 50 percent, and 0.4 at 100.
        var clip = new AudioClip("level", Enumerable.Repeat(0.4f, 44100).ToArray(), 1, 44100);
        var bgm = next.CreateObject("Music").AddComponent<AudioSource>();
        bgm.bus = AudioBus.Music;
        bgm.clip = clip;
        bgm.loop = true;
        bgm.Play();
        next.RunFrame(1f / 60);
        Assert.Equal(0.2f, next.Audio.LastPeak, 4);
        MixVolumes.SetMusic(next, 100);
        next.RunFrame(1f / 60);
        Assert.Equal(0.4f, next.Audio.LastPeak, 4);

        // Effects follow the sound volume, also when they are one-shots on the music's source.
        bgm.Stop();
        // Music is at 100 by now and sound still at 50, so a peak of 0.2 shows that the one-shot
        // takes the sound volume although its source is on the music bus. The loop is stopped
        // first, or its own 0.4 would be mixed in.
        bgm.PlayOneShot(clip);
        next.RunFrame(1f / 60);
        Assert.Equal(0.2f, next.Audio.LastPeak, 4);
        next.Settings.Flush();
    }

    /// <summary>Lets the workers finish (listing, deleting, decoding) and the album settle.</summary>
    private void Settle()
    {
        // Several rounds, because work finished by a worker may be picked up in a game frame that
        // then queues more, such as decoding after listing.
        for (int i = 0; i < 3; i++)
        {
            Assert.True(_engine.Background.WaitIdle(TimeSpan.FromSeconds(10)));
            _driver.Wait(0.6f);
        }
    }

    [Fact]
    public void Deleting_photos_asks_once_more_and_then_empties_the_album_and_the_photo_folder_and_nothing_else()
    {
        var photos = Directory.CreateDirectory(Path.Combine(_data, "Screenshot"));
        // Real PNG data, one with an upper-case extension. The files around them test the limits:
        // a partly written picture, a note and a PNG in a subfolder.
        foreach (var f in new[] { "2026_5_4_9_8_7.png", "b.PNG" }) File.WriteAllBytes(Path.Combine(photos.FullName, f), PngEncoder.Encode(new Texture(32, 18, TextureFormat.RGB24)));
        foreach (var f in new[] { "c.png.part", "notes.txt" }) File.WriteAllText(Path.Combine(photos.FullName, f), "x");
        var keep = Directory.CreateDirectory(Path.Combine(photos.FullName, "Sub"));
        File.WriteAllText(Path.Combine(keep.FullName, "d.png"), "x");
        Start();
        _driver.Click("Canvas/AlbumButton");
        Settle();
        var album = _driver.Get("Canvas/Album/Panel").GetComponent<PhotoAlbum>()!;
        var empty = _driver.Get("Canvas/Album/Panel/Empty");
        Assert.Equal(2, album.Photos.Count);
        Assert.False(empty.ActiveInHierarchy);
        OpenCorner();

        Tap(O, O.DeletePhotosBox.Centre);
        Assert.Equal(PhotoDeleteStage.Confirming, O.Corner.Photos);
        Tap(O, O.AdsOffBox.Centre); // under the question: not reachable
        Assert.True(O.AdsOn);
        Tap(O, O.DeleteNoBox.Centre);
        Assert.Equal(PhotoDeleteStage.Idle, O.Corner.Photos);
        Assert.Equal(2, PhotoDeletion.Photos(_data).Length);

        Tap(O, O.DeletePhotosBox.Centre);
        Tap(O, O.DeleteYesBox.Centre);
        // The tap only starts the deletion; the stage becomes Done after the workers and some game
        // frames have run in Settle.
        Assert.Equal(PhotoDeleteStage.Deleting, O.Corner.Photos);
        Settle();
        Assert.Equal(PhotoDeleteStage.Done, O.Corner.Photos);
        Assert.Empty(PhotoDeletion.Photos(_data));
        Assert.Equal(new[] { "notes.txt" }, photos.GetFiles().Select(f => f.Name));
        Assert.True(File.Exists(Path.Combine(keep.FullName, "d.png")));
        // Three, although the photo list had two: the unfinished c.png.part is deleted and counted
        // with them.
        Assert.Contains(_log.Lines, l => l.Text == "Photos deleted: 3");

        // The open album is empty now and shows its camera picture, as it does when opened again.
        Assert.Empty(album.Photos);
        Assert.True(empty.ActiveInHierarchy);
        Assert.False(_driver.Get("Canvas/Album/Panel/Pages").ActiveInHierarchy);
        Assert.Equal("Album/empty", _driver.SpriteOf("Canvas/Album/Panel/Empty/Picture"));

        // Back in the corner later, the button is there again.
        O.ClosePanel();
        OpenCorner();
        Assert.Equal(PhotoDeleteStage.Idle, O.Corner.Photos);
    }
}
