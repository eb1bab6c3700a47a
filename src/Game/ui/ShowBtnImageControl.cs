using ScoopKitchen.Engine;

namespace ScoopKitchen.Game;

/// <summary>A button that swaps its sprite on each click (first <see cref="swapSprite"/>, then <see cref="oldSprite"/>), with a cooldown.</summary>
public sealed class ShowBtnImageControl : Component
{
    public bool key;
    public float cd;
    public bool cdKey;
    public Sprite? oldSprite;
    public Sprite? swapSprite;

    public void OnBtnClick()
    {
        if (cdKey) return;
        cdKey = true;
        CallLater(nameof(RecoverCD), cd);
        var image = GetComponent<Image>();
        if (image != null) image.sprite = key ? oldSprite : swapSprite;
        key = !key;
    }

    private void RecoverCD() => cdKey = false;
}
