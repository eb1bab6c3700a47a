using ScoopKitchen.Engine;

namespace ScoopKitchen.Game;

/// <summary>
/// Calls the host activity's methods by name. Without a host (no platform host was set) every
/// call is answered by a recording stand-in, so the game runs the same everywhere.
/// </summary>
public sealed class AndroidSDK
{
    private readonly IHostActivity activity;

    public AndroidSDK(IHostActivity? host)
    {
        activity = host ?? new RecordingHost();
    }

    public IHostActivity Activity => activity;

    public void initAdsAndroid() => activity.Call("initAds");
    public bool isDebugAndroid() => activity.CallBool("isDebug");
    public void gamePauseAndroid(int state, string level) => activity.Call("gamePause", state, level);
    public void showPrivacyAndroid(int value) => activity.Call("showPrivacy", value);
    public void removeSplashAndroid() => activity.Call("removeSplashView");
    public void playVideoAndroid(string type) => activity.Call("playVideo", type);
    public bool isVideoReadyAndroid() => activity.CallBool("isVideoReady");
    public void setBannerBottomAndroid(bool value) => activity.Call("setBannerBottom", value);
    public void showBannerAndroid() => activity.Call("showBanner");
    public void hideBannerAndroid() => activity.Call("hideBanner");
    public bool isAdOpenAndroid() => activity.CallBool("isAdOpen");
    public bool comment() => activity.CallBool("comment");
    public void escAndroid() => activity.Call("esc");
    public void uEvent(string name) => activity.Call("uEvent", name);
    public void uEvent(string name, string param) => activity.Call("uEvent", name, param);

    public void setBannerVisibility(bool visible)
    {
        if (visible) showBannerAndroid();
        else hideBannerAndroid();
    }
}
