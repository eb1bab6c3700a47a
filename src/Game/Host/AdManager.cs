using ScoopKitchen.Engine;

namespace ScoopKitchen.Game;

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
