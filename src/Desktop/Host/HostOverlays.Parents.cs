using System.Numerics;

namespace ScoopKitchen.Desktop.Host;

/// <summary>The parents' corner: opened behind the parental gate, laid out in canvas units on its card.</summary>
public sealed partial class HostOverlays
{
    private ParentsCorner? _corner;

    public ParentsCorner Corner => _corner ??= new ParentsCorner(_log);

    /// <summary>Runs once advertising has been turned off in the corner (the program stores it).</summary>
    public Action? AdsTurnedOff { get; set; }

    /// <summary>The parents' corner, behind the parental gate.</summary>
    public void ShowParents()
    {
        if (Panel == HostPanel.Parents || (Panel == HostPanel.Gate && GateFor == GateTarget.Parents)) return;
        if (Panel != HostPanel.None) { _log($"Parents' corner waits: the {Panel} panel is open"); return; }
        OpenGate(GateTarget.Parents);
    }

    private void OpenParents()
    {
        Open(HostPanel.Parents);
        _log("Parents' corner opened");
    }

    /// <summary>Advertising off for good: the banner goes, the game is told no ads from now on, and it is stored.</summary>
    public void TurnAdsOff()
    {
        if (!AdsOn) return;
        AdsOn = false;
        Corner.Choices.StoreAdsOff();
        AdsTurnedOff?.Invoke();
        _log("Parents' corner: advertising turned off for good");
    }

    private Box Unit(float x, float y, float w, float h)
    {
        var p = PanelBox;
        var k = PanelPixelsPerUnit;
        return new Box(p.X + x * k, p.Y + y * k, w * k, h * k);
    }

    // Left column: the two sliders, advertising, photos; right column: the privacy note.
    public Box MusicTrackBox => Unit(150, 200, 360, 36);
    public Box SoundTrackBox => Unit(150, 330, 360, 36);
    public Box AdsOffBox => Unit(70, 455, 490, 96);
    public Box DeletePhotosBox => Unit(70, 640, 490, 96);
    public Box PrivacyTextBox => Unit(620, 190, 420, 560);
    /// <summary>The second question before photos are deleted, over the middle of the corner.</summary>
    public Box ConfirmBox => Unit(200, 220, 700, 400);
    public Box DeleteNoBox => Unit(250, 480, 280, 100);
    public Box DeleteYesBox => Unit(570, 480, 280, 100);

    /// <summary>Where a slider takes presses: its track with a generous margin above and below.</summary>
    private Box SliderHitBox(Box track)
    {
        var k = PanelPixelsPerUnit;
        return new Box(track.X - 30 * k, track.Y - 34 * k, track.W + 60 * k, track.H + 68 * k);
    }

    private HostButton ParentsButtonAt(Vector2 p)
    {
        var c = Corner;
        if (c.Photos == PhotoDeleteStage.Confirming)
        {
            if (DeleteYesBox.Contains(p)) return HostButton.DeleteYes;
            if (DeleteNoBox.Contains(p)) return HostButton.DeleteNo;
            return HostButton.None;
        }
        if (SliderHitBox(MusicTrackBox).Contains(p)) return HostButton.MusicSlider;
        if (SliderHitBox(SoundTrackBox).Contains(p)) return HostButton.SoundSlider;
        if (AdsOn && AdsOffBox.Contains(p)) return HostButton.AdsOff;
        if (c.Photos != PhotoDeleteStage.Deleting && DeletePhotosBox.Contains(p)) return HostButton.DeletePhotos;
        return HostButton.None;
    }

    /// <summary>The percentage a point on a slider's track stands for, in steps of 5.</summary>
    public static int SliderValue(Box track, float x)
    {
        float f = Math.Clamp((x - track.X) / MathF.Max(1, track.W), 0, 1);
        return (int)MathF.Round(f * 20) * 5;
    }

    private void SlideTo(HostButton pressed, Vector2 p)
    {
        if (Panel != HostPanel.Parents) return;
        if (pressed == HostButton.MusicSlider) Corner.SetMusic(SliderValue(MusicTrackBox, p.X));
        else if (pressed == HostButton.SoundSlider) Corner.SetSound(SliderValue(SoundTrackBox, p.X));
    }

    private void ParentsButton(HostButton pressed)
    {
        switch (pressed)
        {
            case HostButton.MusicSlider:
                _log($"Parents' corner: music {Corner.Music} %");
                break;
            case HostButton.SoundSlider:
                _log($"Parents' corner: sound {Corner.Sound} %");
                break;
            case HostButton.AdsOff: TurnAdsOff(); break;
            case HostButton.DeletePhotos: Corner.AskDelete(); break;
            case HostButton.DeleteYes: Corner.ConfirmDelete(); break;
            case HostButton.DeleteNo: Corner.CancelDelete(); break;
        }
    }
}
