using ScoopKitchen.Engine;

namespace ScoopKitchen.Game;

/// <summary>Starts the scene's music when "Main" starts, or when a button asks.</summary>
public sealed class PlayBgm : Component
{
    public string bgmClip = "bgm";

    protected override void OnSceneStart()
    {
        if (Engine.ActiveScene?.Name == "Main") Bgm();
    }

    public void Bgm()
    {
        if (Engine.Settings.GetInt("bgmKey", 0) == 1) AudioManager.instance?.PlayBGM(bgmClip);
        else AudioManager.instance?.StopBGM();
    }
}
