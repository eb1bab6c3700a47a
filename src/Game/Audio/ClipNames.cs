namespace ScoopKitchen.Game;

/// <summary>The names of the clips the game's code plays; each is a sound file (or synthesizer recipe) of the same name.</summary>
public static class ClipNames
{
    public const string Bgm = "bgm";
    public const string Success = "success";
    public const string ButtonDown = "btn_down";
    public const string ButtonUp = "btn_up";
    public const string PopIn = "popin";
    public const string ItemIn = "itemin";
    public const string ItemPlace = "itemplace1";
    public const string ItemPick = "itempick";
    public const string Pour = "pour";
    public const string PowderPour = "powderpour";
    public const string Sugar = "sugar";
    public const string Egg = "egg";
    public const string Cut = "cut";
    public const string Beater = "beater";
    public const string SpoonMixing = "spoonmixing";
    public const string ButtonOn = "btnon";
    public const string IceCreamMachine = "icecream machine";
    public const string Unlock = "unlock";
}
