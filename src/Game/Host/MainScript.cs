using ScoopKitchen.Engine;

namespace ScoopKitchen.Game;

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
