using ScoopKitchen.Engine;

namespace ScoopKitchen.Game;

/// <summary>
/// Scene helpers: the canvas design size, the canvas width for the screen, packed colours, two
/// notched-screen proportions, and the control that was clicked (whose name carries the choice:
/// prefix, underscore, number — the second underscore-separated field is the "name index").
/// </summary>
public static class Init
{
    public const int preWidth = 640;
    public const int preHeight = 960;

    /// <summary>The engine running the game on this thread.</summary>
    private static GameEngine Engine => GameEngine.Current ?? throw new InvalidOperationException("No game engine runs on this thread");

    public static float GetCanvasWidth() => GetCanvasWidth(Engine.ScreenWidth, Engine.ScreenHeight);

    /// <summary>preHeight × width ÷ height in floating point, multiplied first.</summary>
    public static float GetCanvasWidth(int screenWidth, int screenHeight) => (float)preHeight * (float)screenWidth / (float)screenHeight;

    /// <summary>0xRRGGBB to an opaque colour; red is not masked, so wider inputs give red above 1.</summary>
    public static Color HexToColor(int hex) => new(
        hex / 65536 / 255f,
        hex / 256 % 256 / 255f,
        hex % 256 / 255f,
        1f);

    public static bool IsIphoneX() => IsIphoneX(Engine.ScreenWidth, Engine.ScreenHeight);

    /// <summary>True for screens of exactly 2688:1242 or 2436:1125, width to height.</summary>
    public static bool IsIphoneX(int width, int height) => width * 1242 == height * 2688 || width * 1125 == height * 2436;

    public static SceneObject? GetCurrentSeletedGameObject() => Engine.Events.Selected;

    public static string GetCurrentSeletedGameObjectName() => GetCurrentSeletedGameObject()?.Name ?? "";

    /// <summary>The second underscore-separated field of a control's name ("Candies_3" gives "3"), or "" without one.</summary>
    public static string NameIndex(string name)
    {
        var parts = name.Split('_');
        return parts.Length > 1 ? parts[1] : "";
    }
}
