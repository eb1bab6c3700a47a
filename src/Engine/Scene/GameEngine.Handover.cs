namespace ScoopKitchen.Engine;

public sealed partial class GameEngine
{
    /// <summary>
    /// Runs, at once and with no time passing, the frames that only hand a ready background load
    /// over: one in which whoever waits for the load reads its progress and may allow the
    /// activation, and one that commits the allowed switch. A window calls this after each frame
    /// and before drawing, so the new scene is drawn in the same frame instead of two frames later.
    /// A load that stays held back (the boot screen's wait) costs one such frame, once.
    /// Returns the number of frames run.
    /// </summary>
    public int RunHandoverFrames()
    {
        int ran = 0;
        while (ran < 2 && Scenes.ReadyLoad is { } op)
        {
            if (!op.allowSceneActivation)
            {
                if (op.handoverAsked) break;
                op.handoverAsked = true;
            }
            RunFrame(0);
            ran++;
        }
        return ran;
    }
}
