/*
 * Checks how a background scene load waits for the Prepare callback. The loader asks the callback
 * as frames run, and the old scene stays active until the answer is true. A callback that throws
 * is logged and does not stop the load.
 */
namespace ScoopKitchen.Engine.Tests;

public class ScenePreparationTests
{
    private static GameEngine WithScenes()
    {
        var res = new MemoryResources()
            .Add("Scenes/Old", new SceneFile("Old", "Scenes/Old", new List<ObjectNode>()))
            .Add("Scenes/New", new SceneFile("New", "Scenes/New", new List<ObjectNode>()));
        var e = Fixtures.Engine(res);
        e.Scenes.LoadNow("Old");
        return e;
    }

    [Fact]
    public void A_background_load_holds_below_activation_until_its_scene_is_prepared()
    {
        var e = WithScenes();
        int asked = 0;
        bool ready = false;
        SceneFile? seen = null;
        // The callback reads ready at the time of the call, so the test can change the answer
        // between frames.
        e.Scenes.Prepare = file => { asked++; seen = file; return ready; };
        var op = e.Scenes.LoadSceneInBackground("New");

        e.RunFrame(0.016f);
        Assert.Equal(1, asked);
        Assert.Equal("New", seen!.Name);
        Assert.Equal(0.3f, op.progress);
        // Five more frames ask five more times, 1 + 5 = 6, while progress stays put.
        for (int i = 0; i < 5; i++) e.RunFrame(0.016f);
        Assert.Equal(SceneLoader.PreparingProgress, op.progress);
        Assert.Equal("Old", e.ActiveScene!.Name);
        Assert.Equal(6, asked);

        ready = true;
        // The seventh question gets true. Activation follows one frame later without another
        // question, so asked ends at 7.
        e.RunFrame(0.016f);
        Assert.Equal(0.9f, op.progress);
        e.RunFrame(0.016f);
        Assert.True(op.isDone);
        Assert.Equal("New", e.ActiveScene!.Name);
        Assert.Equal(7, asked);
    }

    [Fact]
    public void A_preparation_that_fails_is_logged_and_the_load_goes_on()
    {
        var e = WithScenes();
        // With rethrowing off, the exception can end up in the log instead of leaving RunFrame.
        e.RethrowErrors = false;
        e.Scenes.Prepare = _ => throw new InvalidOperationException("no textures");
        var op = e.Scenes.LoadSceneInBackground("New");
        for (int i = 0; i < 3; i++) e.RunFrame(0.016f);
        Assert.True(op.isDone);
        Assert.Contains(e.Log.Lines, l => l.Text.Contains("Preparing scene New failed: no textures"));
    }
}
