using ScoopKitchen.Engine;

namespace ScoopKitchen.Desktop;

/// <summary>Whether the stand-in shows ads: the --ads option when given (and then stored), else the stored choice, else on.</summary>
public static class AdsChoice
{
    public const string SettingKey = "adsOpen";

    public static bool Resolve(bool? option, StoredSettings settings)
    {
        if (option is bool chosen)
        {
            settings.SetInt(SettingKey, chosen ? 1 : 0);
            return chosen;
        }
        return !settings.HasKey(SettingKey) || settings.GetInt(SettingKey, 1) != 0;
    }
}
