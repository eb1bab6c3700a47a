using System.Collections.Immutable;
namespace ScoopKitchen.Game;

/// <summary>
/// The stored keys that carry the player's choices from scene to scene. Every value is the decimal
/// text of a clicked control's name index; readers only append it to a resource path.
/// </summary>
public static class Choices
{
    public const string FruitKey = "fruitId";
    public const string ConeKey = "coneId";
    public const string NozzleKey = "nozzleId";
    public const string DecorationKeyPrefix = "decoration_";

    /// <summary>Decoration categories by index.</summary>
    public static readonly ImmutableArray<string> DecorationCategories = ["Candies", "Biscuits", "Chocolates", "Faces", "Fruits", "Sprinkles", "Backgrounds"];

    public static string DecorationKey(int category) => DecorationKeyPrefix + category;

    public static string BeatingFruitPath(string fruitId) => "BeatingScene/Fruits/" + fruitId;
    public static string ConePath(string coneId) => "IcecreamScene/Cones/" + coneId;
    public static string FlavorPath(string nozzleId) => "IcecreamScene/Flavors/" + nozzleId;
    public static string DecorationPath(int category, string item) => "DecorationScene/" + DecorationCategories[category] + "/Images/" + item;
}
