using System.Globalization;
using System.Numerics;
using Raylib_cs;
using ScoopKitchen.Engine;
using EngineColor = ScoopKitchen.Engine.Color;

namespace ScoopKitchen.Desktop.Host;

/// <summary>The parents' corner's card, and the text helpers the host's cards share.</summary>
internal sealed partial class HostPainter
{
    private static readonly EngineColor Leaf = Hex(0x74D66E), LeafDark = Hex(0x45B04F), CherryRed = Hex(0xF2535E),
        CherryDark = Hex(0xC73844), Slate = Hex(0x8A6E62), Lavender = Hex(0xC6A8F2);

    private const string PrivacyEnglish =
        "ScoopKitchen collects nothing about you. There is no account, and nothing is sent anywhere. " +
        "Your settings, like sound and the ads choice, and the photos you take are kept only on this computer.";

    private string PrivacyText => T("privacy.text", PrivacyEnglish);

    private void PaintParents()
    {
        var o = _overlays;
        var box = o.PanelBox;
        float k = o.PanelPixelsPerUnit;
        var corner = o.Corner;
        // What never changes while the corner is open is one picture; each control is one of its own,
        // drawn again only when its value changes.
        var card = States.CornerCard();
        if (BeginPicture(_cornerCard, card))
        {
            PaintCornerCard(card.Text!, box, k);
            EndPicture(_cornerCard);
        }
        ShowPicture(_cornerCard);

        SliderPicture(_music, States.Music(), o.MusicTrackBox, corner.Music, k);
        SliderPicture(_sound, States.Sound(), o.SoundTrackBox, corner.Sound, k);

        // Advertising: one button that turns it off for good; afterwards a tick says it is off.
        var ads = o.AdsOffBox;
        var adsState = States.Ads();
        if (BeginPicture(_ads, adsState))
        {
            if (o.AdsOn)
            {
                PillButton(ads, k, Strawberry, Hex(0xD9557D));
                IconIn("Ads/video_icon", new Box(ads.X + 16 * k, ads.Y + 12 * k, 90 * k, 72 * k));
                DrawTextFit(T("parents.ads.turnoff", "Turn advertising off for good"), 32 * k, new Box(ads.X + 116 * k, ads.Y, ads.W - 130 * k, ads.H), White);
            }
            else
            {
                IconIn("Ui/check", new Box(ads.X + 16 * k, ads.Y + 12 * k, 72 * k, 72 * k));
                DrawTextIn(Joined(T("parents.ads.off", "Advertising is off for good"), T("parents.ads.note", "Locked items are then free to use.")),
                    28 * k, new Box(ads.X + 104 * k, ads.Y, ads.W - 110 * k, ads.H), Cocoa, TextAlign.Left);
            }
            EndPicture(_ads);
        }
        ShowPicture(_ads);

        // Photos: delete all, after a second question.
        var del = o.DeletePhotosBox;
        var photos = States.Photos();
        if (BeginPicture(_photos, photos))
        {
            switch (corner.Photos)
            {
                case PhotoDeleteStage.Done:
                case PhotoDeleteStage.Failed:
                    bool ok = corner.Photos == PhotoDeleteStage.Done;
                    IconIn(ok ? "Ui/check" : "Parents/bin", new Box(del.X + 16 * k, del.Y + 12 * k, 72 * k, 72 * k));
                    DrawTextIn(ok ? T("parents.photos.done", "All photos are deleted") : T("parents.photos.failed", "Some photos could not be deleted"),
                        30 * k, new Box(del.X + 104 * k, del.Y, del.W - 110 * k, del.H), Cocoa, TextAlign.Left);
                    break;
                default:
                    bool busy = corner.Photos == PhotoDeleteStage.Deleting;
                    PillButton(del, k, busy ? Slate : CherryRed, CherryDark);
                    IconIn("Parents/bin", new Box(del.X + 20 * k, del.Y + 10 * k, 76 * k, 76 * k));
                    DrawTextFit(T("parents.photos.delete", "Delete all photos"), 34 * k, new Box(del.X + 110 * k, del.Y, del.W - 124 * k, del.H), White);
                    break;
            }
            EndPicture(_photos);
        }
        ShowPicture(_photos);

        if (corner.Photos == PhotoDeleteStage.Confirming) PaintDeleteQuestion(k);
    }

    /// <summary>The corner's card with what stands still on it: the title, the sliders' names, the headings and the privacy note.</summary>
    private void PaintCornerCard(string title, Box box, float k)
    {
        var o = _overlays;
        Card(box, k, Cream, Lavender);
        DrawText(title, 56 * k, new Vector2(box.Centre.X, box.Y + 70 * k), Cocoa, TextAlign.Center);
        SliderName(o.MusicTrackBox, "Ui/btn_music_on", T("parents.music", "Music"), k);
        SliderName(o.SoundTrackBox, "Ui/btn_sound_on", T("parents.sound", "Sound effects"), k);
        Heading(T("parents.ads", "Advertising"), o.AdsOffBox, k);
        Heading(T("parents.photos", "Photos"), o.DeletePhotosBox, k);

        // The privacy note on the right.
        var privacy = o.PrivacyTextBox;
        DrawText(T("parents.privacy", "Privacy"), 40 * k, new Vector2(privacy.Centre.X, privacy.Y - 34 * k), Cocoa, TextAlign.Center);
        Shapes.FillRounded(R(privacy), 0.08f, P(White, 0.7f));
        // Top-aligned: the block is laid out in a box exactly as tall as its lines.
        float size = 30 * k, textW = privacy.W - 48 * k;
        int lines = _renderer.Font.Lines(PrivacyText, size, textW).Count;
        float textH = size + (lines - 1) * size * Rendering.GameFont.LineSpacing;
        DrawTextIn(PrivacyText, size, new Box(privacy.X + 24 * k, privacy.Y + 24 * k, textW, MathF.Min(textH, privacy.H - 48 * k)), Cocoa, TextAlign.Left);
    }

    private void PaintDeleteQuestion(float k)
    {
        var o = _overlays;
        if (!_preparing) Shapes.FillRounded(R(o.PanelBox), 0.12f, P(EngineColor.Black, 0.35f));
        var q = o.ConfirmBox;
        var state = States.Question();
        if (BeginPicture(_question, state))
        {
            PaintQuestionCard(q, state.Text!, k);
            EndPicture(_question);
        }
        ShowPicture(_question);
    }

    private void PaintQuestionCard(Box q, string question, float k)
    {
        var o = _overlays;
        Card(q, k, Cream, Pink);
        IconIn("Parents/bin", new Box(q.Centre.X - 45 * k, q.Y + 30 * k, 90 * k, 90 * k));
        DrawTextIn(question, 34 * k, new Box(q.X + 40 * k, q.Y + 130 * k, q.W - 80 * k, 110 * k), Cocoa, TextAlign.Center);
        var no = o.DeleteNoBox;
        PillButton(no, k, Leaf, LeafDark);
        DrawTextFit(T("parents.photos.no", "Keep"), 40 * k, no, White);
        var yes = o.DeleteYesBox;
        PillButton(yes, k, CherryRed, CherryDark);
        DrawTextFit(T("parents.photos.yes", "Delete"), 40 * k, yes, White);
    }

    private void Heading(string text, Box below, float k) =>
        DrawTextIn(text, 36 * k, new Box(below.X, below.Y - 56 * k, below.W, 48 * k), Cocoa, TextAlign.Left);

    // Texts made of parts, made once rather than every frame the corner is drawn.
    private readonly string?[] _percents = new string?[101];
    private (string First, string Second, string Both) _joined = ("", "", "\n");

    private string PercentText(int percent)
    {
        if ((uint)percent > 100) return percent.ToString(CultureInfo.InvariantCulture) + " %";
        return _percents[percent] ??= percent.ToString(CultureInfo.InvariantCulture) + " %";
    }

    /// <summary>Two texts on two lines; the joined text is kept while the parts stay the same (a language change makes it anew).</summary>
    private string Joined(string first, string second)
    {
        if (!ReferenceEquals(first, _joined.First) || !ReferenceEquals(second, _joined.Second))
            _joined = (first, second, first + "\n" + second);
        return _joined.Both;
    }

    /// <summary>A volume slider's icon and name above its track (they stand still).</summary>
    private void SliderName(Box track, string icon, string name, float k)
    {
        IconIn(icon, new Box(track.X - 100 * k, track.Y - 36 * k, 76 * k, 76 * k));
        DrawTextIn(name, 34 * k, new Box(track.X, track.Y - 62 * k, track.W, 44 * k), Cocoa, TextAlign.Left);
    }

    /// <summary>A volume slider's moving part as a picture: the percentage, the track filled to the value and a round knob.</summary>
    private void SliderPicture(PanelPicture picture, in PictureState state, Box track, int percent, float k)
    {
        if (BeginPicture(picture, state))
        {
            PaintSlider(track, percent, k);
            EndPicture(picture);
        }
        ShowPicture(picture);
    }

    private void PaintSlider(Box track, int percent, float k)
    {
        DrawTextIn(PercentText(percent), 34 * k, new Box(track.X, track.Y - 62 * k, track.W, 44 * k), Cocoa, TextAlign.Right);
        Shapes.FillRounded(R(track), 1f, P(Hex(0xF3E2C4)));
        Shapes.OutlineRounded(R(track), 1f, 3 * k, P(Cocoa, 0.8f));
        float f = percent / 100f;
        if (f > 0) Shapes.FillRounded(R(track with { W = MathF.Max(track.H, track.W * f) }), 1f, P(Strawberry));
        var knob = new Vector2(track.X + track.W * f, track.Centre.Y);
        float r = 30 * k;
        Shapes.Circle(knob + new Vector2(0, 4 * k), r, P(Cocoa, 0.3f));
        Shapes.Circle(knob, r, P(White));
        Shapes.Ring(knob, r - 4 * k, r, 0, 360, P(Cocoa));
        Shapes.Circle(knob, r * 0.4f, P(Strawberry));
    }

    private void PillButton(Box b, float k, EngineColor face, EngineColor shadow)
    {
        Shapes.FillRounded(R(b with { Y = b.Y + 6 * k }), 0.6f, P(shadow));
        Shapes.FillRounded(R(b), 0.6f, P(face));
        Shapes.OutlineRounded(R(b), 0.6f, 3 * k, P(Cocoa, 0.8f));
    }

    private void IconIn(string path, Box box)
    {
        if (_resources.Load<Sprite>(path) is { } sprite) DrawSprite(sprite, box, White);
    }

    /// <summary>One line centred in the box, made smaller when it would not fit its width.</summary>
    private void DrawTextFit(string text, float sizePx, Box box, EngineColor color)
    {
        float width = _renderer.Font.Measure(text, sizePx);
        if (width > box.W && width > 0) sizePx *= box.W / width;
        DrawText(text, sizePx, box.Centre, color, TextAlign.Center);
    }

    /// <summary>Text wrapped to the box's width, aligned left, centre or right, centred as a block in its height.</summary>
    private void DrawTextIn(string text, float sizePx, Box box, EngineColor color, TextAlign align)
    {
        var (world, local) = PixelSpace(box);
        _verts.Clear();
        _renderer.Font.Layout(_verts, text, sizePx, align, local);
        _renderer.Emit(_renderer.Font.Texture, _verts, world, color, Vector2.Zero);
    }
}
