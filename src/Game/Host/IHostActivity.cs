namespace ScoopKitchen.Game;

/// <summary>
/// The host activity the game runs in: advertising, privacy dialog, named events, splash view and
/// exit. The game calls its methods by name, with integer, boolean and string arguments in order.
/// </summary>
public interface IHostActivity
{
    void Call(string method, params object[] args);
    bool CallBool(string method, params object[] args);
}
