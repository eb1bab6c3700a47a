using ScoopKitchen.Engine;

namespace ScoopKitchen.Game;

/// <summary>The decoration and eating scenes show the stored cone and flavour the same way.</summary>
internal static class IceCreamPictures
{
    /// <summary>
    /// Puts the stored cone on <paramref name="cone"/> and the stored flavour on
    /// <paramref name="scoop"/>. A key that is absent or names no picture keeps the picture the
    /// scene set, with a log line, so the child never sees an empty cone.
    /// </summary>
    public static void Show(GameEngine engine, Image? cone, Image? scoop, string who)
    {
        Put(engine, cone, Choices.ConeKey, Choices.ConePath, who);
        Put(engine, scoop, Choices.NozzleKey, Choices.FlavorPath, who);
    }

    private static void Put(GameEngine engine, Image? image, string key, Func<string, string> path, string who)
    {
        if (image is null) return;
        var id = engine.Settings.GetString(key);
        var sprite = id.Length == 0 ? null : engine.Resources.Load<Sprite>(path(id));
        if (sprite is null)
        {
            engine.Log.Info($"{who}: stored \"{key}\" is \"{id}\", which names no picture; {image.sprite?.Path ?? "no picture"} stays");
            return;
        }
        image.sprite = sprite;
    }
}
