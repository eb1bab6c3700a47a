/*
 * Holds a background load back until it is nearly done, then lets the new scene take over.
 */
using System.Collections;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Game;

/// <summary>Switches scenes from buttons: to a named scene once per component, or reloads the current one.</summary>
public sealed class LoadScene : Component
{
    private bool isLoading;

    public bool IsLoading => isLoading;

    public void LoadSceneByName(string sceneName)
    {
        // The flag is never cleared, so later calls are ignored, whatever name they pass.
        if (isLoading) return;
        isLoading = true;
        StartRoutine(LoadSceneAfterTime(sceneName));
    }

    private IEnumerator LoadSceneAfterTime(string sceneName)
    {
        var op = Engine.Scenes.LoadSceneInBackground(sceneName);
        // Activation stays off while progress is polled once a frame.
        op.allowSceneActivation = false;
        while (op.progress < 0.89f) yield return null;
        op.allowSceneActivation = true;
    }

    public void ReloadScene()
    {
        if (Engine.ActiveScene != null) Engine.Scenes.LoadScene(Engine.ActiveScene.Name);
    }
}
