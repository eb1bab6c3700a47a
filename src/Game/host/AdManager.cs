using ScoopKitchen.Engine;

namespace ScoopKitchen.Game;

/// <summary>Game-state codes passed to the host with "gamePause".</summary>
public static class Settings
{
    public const int GAME_PAUSE = 0;
    public const int GAME_PASS = 1;
    public const int GAME_FAIL = 2;
}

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

/// <summary>
/// The bridge to the host activity: a singleton that survives scene changes, forwards the game's
/// calls, removes the host's splash on its third frame, and runs the newest rewarded-video callback
/// when the host sends <see cref="OnVideoFinish"/>.
/// </summary>
public sealed class AdManager : Component
{
    /// <summary>The bridge in charge on the engine running the game, or null before one was created.</summary>
    public static AdManager? instance => GameEngine.Current?.Services.Get<AdManager>();

    public bool hasInited;
    public Action? videoCallback;
    public AndroidSDK? androidSDK;
    public bool hasRemoveSplash;
    public int a;

    protected override void OnCreate()
    {
        if (!Engine.Services.TryAdd(this))
        {
            Engine.Destroy(SceneObject);
            return;
        }
        androidSDK = new AndroidSDK(HostActivity.Of(Engine));
        Engine.KeepAcrossScenes(SceneObject);
    }

    protected override void OnFrame()
    {
        if (Engine.Services.Get<AdManager>() != this || hasRemoveSplash) return;
        a++;
        if (a >= 3)
        {
            hasRemoveSplash = true;
            removeSplash();
        }
    }

    private AndroidSDK Sdk => androidSDK ??= new AndroidSDK(HostActivity.Of(Engine));

    public void init()
    {
        if (hasInited) return;
        hasInited = true;
        Sdk.initAdsAndroid();
    }

    public bool isCommentOpen() => false;
    public bool isDebug() => Sdk.isDebugAndroid();
    public void gamePause(int state, string level) => Sdk.gamePauseAndroid(state, level);
    public void removeSplash() => Sdk.removeSplashAndroid();
    public void showPrivacy(int value) => Sdk.showPrivacyAndroid(value);

    public bool showRewardedAd(string type, Action call)
    {
        videoCallback = call;
        Sdk.playVideoAndroid(type);
        return true;
    }

    /// <summary>The host's finished-video message: runs the newest request's callback.</summary>
    public void OnVideoFinish(string msg) => videoCallback?.Invoke();

    public bool isVideoReady() => Sdk.isVideoReadyAndroid();
    public void setBannerVisibility(bool value) => Sdk.setBannerVisibility(value);
    public void setBannerTop() => Sdk.setBannerBottomAndroid(false);
    public void setBannerBottom() => Sdk.setBannerBottomAndroid(true);
    public bool isAdOpen() => Sdk.isAdOpenAndroid();
    public bool comment() => Sdk.comment();
    public void exit() => Sdk.escAndroid();
    public void UEvent(string name) => Sdk.uEvent(name);
    public void UEvent(string name, string param) => Sdk.uEvent(name, param);
}

/// <summary>Scene driver: initialises the host's advertising once per run, sets 60 fps, shows the banner at the bottom, and sends the back key to the host's exit.</summary>
public sealed class MainScript : Component
{
    protected override void OnSceneStart()
    {
        var bridge = AdManager.instance;
        bridge?.init();
        Engine.Time.targetFrameRate = 60;
        bridge?.androidSDK?.showBannerAndroid();
        bridge?.setBannerBottom();
    }

    protected override void OnFrame()
    {
        if (Engine.Input.WasPressed(Key.Back)) AdManager.instance?.exit();
    }

    public void showPrivacy(int value) => AdManager.instance?.showPrivacy(value);
}

/// <summary>A button that reports a passed level to the host (which may show an interstitial).</summary>
public sealed class InterAds : Component
{
    public void showInterAd() => AdManager.instance?.gamePause(Settings.GAME_PASS, "0");
}
