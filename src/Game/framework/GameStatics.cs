namespace ScoopKitchen.Game;

/// <summary>The few statics the game keeps for a run; cleared whenever a new game engine is built.</summary>
public static class GameStatics
{
    public static void Reset()
    {
        ActionableGameObject.fingerPrefab = null;
        AudioManager.ResetForTests();
        Init.engine = null;
        AdManager.ResetForTests();
        ItemLock.isAdsOpen = true;
    }
}
