namespace ScoopKitchen.Game;

/// <summary>Game-state codes passed to the host with "gamePause".</summary>
public static class Settings
{
    public const int GAME_PAUSE = 0;
    public const int GAME_PASS = 1;
    public const int GAME_FAIL = 2;
}
