using ScoopKitchen.Engine;

namespace ScoopKitchen.Game;

/// <summary>A button that reports a passed level to the host (which may show an interstitial).</summary>
public sealed class InterAds : Component
{
    public void showInterAd() => AdManager.instance?.gamePause(Settings.GAME_PASS, "0");
}
