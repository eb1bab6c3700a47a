using Raylib_cs;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Desktop.Host;

/// <summary>
/// What a part of a host panel shows, as far as its picture depends on it: the window pixels it
/// covers and the few values it is drawn from (a slider's percentage, whether the gate's button is
/// held, a text). Two equal states draw the same picture.
/// </summary>
internal readonly record struct PictureState(Box Area, int A = 0, int B = 0, string? Text = null)
{
    /// <summary>The whole window pixels around a box, grown by <paramref name="margin"/> on every side and kept inside the window.</summary>
    public static Box Around(Box b, float margin, int screenW, int screenH)
    {
        float x0 = MathF.Max(0, MathF.Floor(b.X - margin)), y0 = MathF.Max(0, MathF.Floor(b.Y - margin));
        float x1 = MathF.Min(screenW, MathF.Ceiling(b.Right + margin)), y1 = MathF.Min(screenH, MathF.Ceiling(b.Bottom + margin));
        return new Box(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}

/// <summary>
/// A part of a host panel drawn once into a texture and laid over in every frame after, until what
/// it shows changes (its <see cref="PictureState"/>, or a sprite in it that got a new texture, as a
/// sharper one). A panel that stands still then costs a few quads a frame instead of its hundreds
/// of shapes and glyphs.
/// </summary>
internal sealed class PanelPicture
{
    private const int MaxSprites = 4;

    /// <summary>The picture (rows bottom first), or none while it has not been drawn.</summary>
    public Texture2D Texture;
    public PictureState State { get; private set; }
    /// <summary>False until drawn, and again once what it shows has changed.</summary>
    public bool Valid { get; private set; }

    private readonly Sprite?[] _sprites = new Sprite?[MaxSprites];
    private readonly float[] _scales = new float[MaxSprites];
    private readonly uint[] _textures = new uint[MaxSprites];
    private int _spriteCount;
    private bool _spritesUnknown;

    /// <summary>The state last asked for while the picture did not show it, and the frames since it last changed.</summary>
    private PictureState _asked;
    private int _steady;

    /// <summary>
    /// Counts a frame in which the picture does not show <paramref name="state"/>: true once the
    /// state has stayed the same for <paramref name="frames"/> frames after its last change.
    /// </summary>
    public bool SteadyFor(in PictureState state, int frames)
    {
        if (_asked != state) { _asked = state; _steady = 0; }
        else if (_steady < frames) _steady++;
        return _steady >= frames;
    }

    /// <summary>Whether the picture must be drawn (again) to show this state.</summary>
    public bool NeedsDrawing(in PictureState state) => !Valid || State != state;

    /// <summary>Starts drawing: the sprites it had are forgotten.</summary>
    public void Begin()
    {
        Array.Clear(_sprites);
        _spriteCount = 0;
        _spritesUnknown = false;
    }

    /// <summary>A sprite drawn into the picture with the texture it had.</summary>
    public void Uses(Sprite sprite, float scale, uint texture)
    {
        if (_spriteCount == MaxSprites) { _spritesUnknown = true; return; }
        _sprites[_spriteCount] = sprite;
        _scales[_spriteCount] = scale;
        _textures[_spriteCount] = texture;
        _spriteCount++;
    }

    /// <summary>The picture now shows <paramref name="state"/>.</summary>
    public void Drawn(in PictureState state)
    {
        State = state;
        Valid = !_spritesUnknown;
    }

    public void Invalidate() => Valid = false;

    /// <summary>True while every sprite in it has the texture it was drawn with (<paramref name="current"/> tells a sprite's texture now, 0 for none).</summary>
    public bool SpritesCurrent(Func<Sprite, float, uint> current)
    {
        for (int i = 0; i < _spriteCount; i++)
            if (current(_sprites[i]!, _scales[i]) != _textures[i]) return false;
        return true;
    }

    /// <summary>Lets the texture go (the panel closed); it is drawn anew when next shown.</summary>
    public void Release()
    {
        if (Texture.Id != 0) Raylib.UnloadTexture(Texture);
        Texture = default;
        Valid = false;
    }
}
