using System.Numerics;

namespace ScoopKitchen.Desktop.Host;

/// <summary>
/// What each picture of the parental gate and the parents' corner shows now (see
/// <see cref="PanelPicture"/>), read off the overlays' state and layout. Only what a picture is
/// drawn from goes in: the gate's hold progress, which changes in every frame of a hold, is drawn
/// over the pictures and is in none of them.
/// </summary>
internal sealed class HostPictureStates(HostOverlays overlays, Func<string, string, string> text)
{
    private HostOverlays O => overlays;
    private float K => overlays.PanelPixelsPerUnit;

    /// <summary>The gate's card with its texts; A is 1 while it asks to keep holding, Text is the hint.</summary>
    public PictureState GateCard()
    {
        var gate = O.Gate;
        bool refused = gate.HintLeft > 0 && !gate.Holding;
        var hint = refused ? text("gate.keep", "Keep holding until the ring is full") : text("gate.hint", "Hold the button for three seconds");
        return new PictureState(Around(O.PanelBox, 24 * K), refused ? 1 : 0, Text: hint);
    }

    /// <summary>The gate's button with its shadow and padlock; A is 1 while it is held.</summary>
    public PictureState GateButton()
    {
        var b = O.GateHoldBox;
        return new PictureState(Around(b with { H = b.H + 8 * K }, 4 * K + 2), O.Gate.Holding ? 1 : 0);
    }

    /// <summary>The corner's card with what stands still on it; Text is its title.</summary>
    public PictureState CornerCard() => new(Around(O.PanelBox, 24 * K), Text: text("parents.title", "Parents' corner"));

    /// <summary>A volume slider's moving part, from the knob at either end to the percentage above the track; A is the percentage.</summary>
    public PictureState Slider(Box track, int percent)
    {
        float k = K;
        return new PictureState(Around(new Box(track.X - 36 * k, track.Y - 72 * k, track.W + 72 * k, track.H + 100 * k), 2), percent);
    }

    public PictureState Music() => Slider(O.MusicTrackBox, O.Corner.Music);
    public PictureState Sound() => Slider(O.SoundTrackBox, O.Corner.Sound);

    /// <summary>The advertising button, or the note that it is off; A is 1 while ads are on.</summary>
    public PictureState Ads() => new(Around(O.AdsOffBox, 14 * K), O.AdsOn ? 1 : 0);

    /// <summary>The photos button, or how deleting them went; A tells which (asking again shows the button as it was).</summary>
    public PictureState Photos()
    {
        int stage = O.Corner.Photos switch { PhotoDeleteStage.Done => 1, PhotoDeleteStage.Failed => 2, PhotoDeleteStage.Deleting => 3, _ => 0 };
        return new PictureState(Around(O.DeletePhotosBox, 14 * K), stage);
    }

    /// <summary>The question before photos are deleted; Text is the question.</summary>
    public PictureState Question() =>
        new(Around(O.ConfirmBox, 24 * K), Text: text("parents.photos.confirm", "Delete every photo? This cannot be undone."));

    /// <summary>The video's countdown dial without its progress: the white disc and the ring's track around <paramref name="centre"/>.</summary>
    public PictureState VideoDial(Vector2 centre, float radius) =>
        new(Around(new Box(centre.X - radius, centre.Y - radius, 2 * radius, 2 * radius), 2));

    /// <summary>The video's caption on its plate; Text is the caption.</summary>
    public PictureState VideoCaption(Box plate) => new(Around(plate, 2), Text: text("video.caption", "Watch to the end to unlock"));

    private Box Around(Box b, float margin) => PictureState.Around(b, margin, O.ScreenWidth, O.ScreenHeight);
}
