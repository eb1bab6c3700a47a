/*
 * Answers the game's host calls by looking the method name up in one switch, so a call needs no
 * typed interface between game and desktop. Both public entry points lead to the same handler,
 * which reads its loose arguments through tolerant converters and then answers with a constant,
 * writes to the log or passes the work to the overlays. Quitting and paying out a video reward go
 * through delegates given at construction, so this class holds no engine reference.
 */
using System.Globalization;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Desktop.Host;

/// <summary>
/// The desktop's answer to the game's calls to its host (on a phone: the app around the game,
/// with its ads, privacy page and store links). Calls come by method name with loose arguments;
/// the visible parts are delegated to <see cref="HostOverlays"/>.
/// </summary>
public sealed partial class DesktopHost
{
    private readonly GameLog _log;
    private readonly Action _quit;
    /// <summary>
    /// Names already warned about, compared case-sensitively, so a call repeated every frame fills
    /// one log line and not thousands.
    /// </summary>
    private readonly HashSet<string> _unknownLogged = new(StringComparer.Ordinal);
    private bool _adsInitialised;

    /// <summary>The "showPrivacy" value of the button that opens the parents' corner.</summary>
    public const int ParentsCornerValue = 2;

    public HostOverlays Overlays { get; }
    public bool AdsOn => Overlays.AdsOn;

    /// <param name="quit">Closes the game cleanly (the engine's quit).</param>
    /// <param name="deliverReward">Hands a finished rewarded video to the game.</param>
    public DesktopHost(bool adsOn, GameLog log, Action quit, Action deliverReward)
    {
        _log = log;
        _quit = quit;
        // The overlays receive the reward delegate here, so a finished video reaches the game
        // without passing through Handle again.
        Overlays = new HostOverlays(adsOn, text => log.Info("Host: " + text)) { RewardEarned = deliverReward };
    }

    /// <summary>
    /// Drops Handle's answer. An explicit null passed for the params array arrives as null, hence
    /// the fallback to an empty one.
    /// </summary>
    public void Call(string method, params object[] args) => Handle(method, args ?? Array.Empty<object>());

    public bool CallBool(string method, params object[] args) => Handle(method, args ?? Array.Empty<object>());

    /// <summary>
    /// The result is the answer for query names and otherwise only says that the name was known; an
    /// unknown name gives false.
    /// </summary>
    private bool Handle(string method, object[] args)
    {
        switch (method)
        {
            case "initAds":
                // Repeated calls still return true, but only the first one logs.
                if (!_adsInitialised)
                {
                    _adsInitialised = true;
                    _log.Info($"Host: ads stand-in ready (ads {(AdsOn ? "on" : "off")})");
                }
                return true;
            case "isDebug": return false;
            case "isVideoReady": return true;
            case "isAdOpen": return AdsOn;
            case "comment": return false;
            case "gamePause":
                Overlays.GamePause(IntArg(args, 0), StringArg(args, 1));
                return true;
            case "showPrivacy":
                // The value chooses the page: 2 is the parents' corner (which holds the privacy note too).
                if (IntArg(args, 0) == ParentsCornerValue)
                {
                    _log.Info("Host: parents' corner");
                    Overlays.ShowParents();
                    return true;
                }
                _log.Info($"Host: privacy note ({IntArg(args, 0)})");
                Overlays.ShowPrivacy();
                return true;
            case "removeSplashView":
                Overlays.RemoveSplash();
                return true;
            case "playVideo":
                Overlays.PlayVideo(StringArg(args, 0));
                return true;
            case "setBannerBottom":
                Overlays.SetBannerBottom(BoolArg(args, 0, true));
                return true;
            case "showBanner":
                Overlays.ShowBanner();
                return true;
            case "hideBanner":
                Overlays.HideBanner();
                return true;
            case "esc":
                _log.Info("Host: the game asked to close");
                // GameStart passes engine.Quit here; the window loop looks at engine.QuitRequested
                // at the top of a frame.
                _quit();
                return true;
            case "uEvent":
                var name = StringArg(args, 0);
                _log.Info(args.Length > 1 ? $"uEvent {name} {StringArg(args, 1)}" : $"uEvent {name}");
                return true;
            default:
                if (_unknownLogged.Add(method)) _log.Warning($"Host: the desktop does not know the call {method}");
                return false;
        }
    }

    /// <summary>
    /// A missing argument reads as null, which each converter turns into its own default: "", 0 or
    /// the caller's fallback.
    /// </summary>
    private static object? Arg(object[] args, int i) => i < args.Length ? args[i] : null;

    /// <summary>
    /// Numbers are formatted with the invariant culture, so 1.5 gives "1.5" even where the system
    /// writes a decimal comma.
    /// </summary>
    private static string StringArg(object[] args, int i) => Arg(args, i) switch
    {
        null => "",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        var o => o.ToString() ?? "",
    };

    /// <summary>
    /// Fractions are cut toward zero (2.9 gives 2). Text must be a whole number: "2" gives 2, while
    /// "2.0" fails to parse and gives 0.
    /// </summary>
    private static int IntArg(object[] args, int i) => Arg(args, i) switch
    {
        int v => v,
        long v => (int)v,
        short v => v,
        byte v => v,
        float v => (int)v,
        double v => (int)v,
        bool v => v ? 1 : 0,
        string s when int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) => v,
        _ => 0,
    };

    /// <summary>
    /// Text is tried as a bool first and then as a number, so "0" fails the first test and gives
    /// false through the second. A float matches no case and yields the fallback.
    /// </summary>
    private static bool BoolArg(object[] args, int i, bool fallback) => Arg(args, i) switch
    {
        bool v => v,
        int v => v != 0,
        long v => v != 0,
        string s when bool.TryParse(s, out var v) => v,
        string s when int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) => v != 0,
        _ => fallback,
    };
}

public sealed partial class DesktopHost : ScoopKitchen.Game.IHostActivity { }
