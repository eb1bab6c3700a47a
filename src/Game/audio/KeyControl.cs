/*
 * Keeps a button's on/off flag, its sprite and its stored setting in step: scene start reads the
 * setting, and each accepted click flips the flag, redraws and saves.
 */
using ScoopKitchen.Engine;

namespace ScoopKitchen.Game;

/// <summary>A two-state switch button: shows one of two sprites by a stored key, flips on click with a cooldown.</summary>
public sealed class KeyControl : Component
{
    public float cd;
    public bool cdKey;
    public bool key = true;
    public Sprite? swapSprite;
    public string controlKeyName = "";
    public Sprite? oldSprite;

    private bool HasKeyName => controlKeyName != "" && controlKeyName != "null";

    protected override void OnSceneStart()
    {
        // A stored 1 reads as true, any other stored number as false.
        if (Engine.Settings.HasKey(controlKeyName)) key = Engine.Settings.GetInt(controlKeyName) == 1;
        else Engine.Settings.SetInt(controlKeyName, 1);
        ShowSprite();
    }

    public void OnBtnClick()
    {
        if (cdKey) return;
        cdKey = true;
        // The callback is passed by name, and only it clears cdKey to let clicks through again.
        CallLater(nameof(RecoverCD), cd);
        key = !key;
        ShowSprite();
        if (HasKeyName) Engine.Settings.SetInt(controlKeyName, key ? 1 : 0);
    }

    private void RecoverCD() => cdKey = false;

    private void ShowSprite()
    {
        // With either sprite unset, the image keeps what it shows.
        if (oldSprite is null || swapSprite is null) return;
        var image = SceneObject.GetComponent<Image>();
        if (image != null) image.sprite = key ? oldSprite : swapSprite;
    }
}
