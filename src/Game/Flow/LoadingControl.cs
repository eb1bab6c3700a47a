using System.Collections;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Game;

/// <summary>
/// The boot scene's loader: turns multi-touch off for the run, loads "Main" in the background and
/// lets it take over after 60 waits of 0.05 s, however quickly the load finishes.
/// </summary>
public sealed class LoadingControl : Component
{
    private SceneLoadOperation? asyncOperation;

    protected override void OnSceneStart()
    {
        Engine.Input.MultiTouchEnabled = false;
        asyncOperation = Engine.Scenes.LoadSceneInBackground("Main");
        asyncOperation.allowSceneActivation = false;
        StartRoutine(LoadMain());
    }

    private IEnumerator LoadMain()
    {
        int i = 0;
        while (true)
        {
            yield return new WaitSeconds(0.05f);
            i++;
            if (i >= 60) break;
        }
        if (asyncOperation != null) asyncOperation.allowSceneActivation = true;
    }
}
