namespace ScoopKitchen.Engine;

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A UI image: a sprite stretched over the object's rectangle, tinted by <see cref="color"/>.
/// With <see cref="filled"/> only the part given by <see cref="fillAmount"/> shows. With
/// <see cref="raycastTarget"/> the pointer can hit it; <see cref="alphaHitThreshold"/> above 0
/// lets taps through where the picture is more transparent than that.
/// </summary>
public class Image : Component
{
    private float _fillAmount = 1f;

    public Sprite? sprite;
    public Color color = Color.White;
    public bool raycastTarget = true;
    public float alphaHitThreshold;
    public bool filled;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>For horizontal fills: 0 fills from the left, 1 from the right; vertical: 0 bottom, 1 top.</summary>
    public int fillOrigin;
    /// <summary>Keep the sprite's aspect ratio inside the rectangle.</summary>
    public bool preserveAspect;

    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }

    protected internal override void OnCreate() => SceneObject.AddRect();

    /// <summary>An image that lets taps through its transparent parts has its alpha read ahead of the first tap.</summary>
    protected internal override void OnSceneStart()
    {
        if (alphaHitThreshold > 0) Engine.Events.AlphaMasks.Prepare(this);
    }

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (sprite != null) SceneObject.AddRect().size = new System.Numerics.Vector2(sprite.Width, sprite.Height);
    }
}

/// <summary>A UI image that shows a texture made at run time (a photo, an eaten-area mask).</summary>
public sealed class RawImage : Component
{
    public Texture? texture;
    public Color color = Color.White;
    public bool raycastTarget = true;
    /// <summary>Not drawn by itself: it is the mask of a <see cref="CutOut"/> that erases its group where the texture is opaque.</summary>
    public bool asMask;

    protected internal override void OnCreate() => SceneObject.AddRect();
}

public enum TextAlign { Left, Center, Right }

/// <summary>A text label drawn in the game's font.</summary>
public sealed class Label : Component
{
    public string text = "";
    public float fontSize = 40;
    public Color color = Color.White;
    public TextAlign align = TextAlign.Center;
    /// <summary>Outline width in canvas units (0: none), drawn in <see cref="outlineColor"/>.</summary>
    public float outline;
    public Color outlineColor = new(0.35f, 0.23f, 0.18f, 1f);
    public bool raycastTarget;
    /// <summary>When set, the text is this key's text in the game's language (see <see cref="GameTexts"/>).</summary>
    public string textKey = "";

    protected internal override void OnCreate()
    {
        SceneObject.AddRect();
        if (textKey.Length > 0) text = Engine.Texts.Get(textKey);
    }
}
