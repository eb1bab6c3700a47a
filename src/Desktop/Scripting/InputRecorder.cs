using System.Globalization;
using System.Numerics;
using System.Text;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Desktop.Scripting;

/// <summary>
/// Records the player's input (--record FILE) as a script that --script plays back frame for frame:
/// every pointer event and key press as it comes from the window, before it is routed, tagged
/// with the frame it belongs to. Positions are kept in canvas units from the window's centre.
/// The lines are collected in memory and written once, when the program ends, so recording
/// touches no disk during play.
/// </summary>
internal sealed class InputRecorder
{
    private readonly StringBuilder _text = new();
    private readonly string _file;
    private long _frame = 1, _lastFrameWritten;
    private int _width = 1280, _height = 720;

    public InputRecorder(string file, string startScene, int width, int height, bool? adsOn, DateTime now)
    {
        _file = file;
        _text.Append("# ScoopKitchen input, recorded ").Append(now.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture))
            .Append(" from ").Append(startScene).Append(" at ").Append(width).Append('x').Append(height).Append('\n');
        _text.Append("# Play it back with: ScoopKitchen --script FILE --size ").Append(width).Append('x').Append(height)
            .Append(adsOn is bool a ? (a ? " --ads on" : " --ads off") : "").Append(" and a fresh --data-dir")
            .Append(startScene == "Boot" ? "" : " --scene " + startScene).Append('\n');
    }

    public int EventCount { get; private set; }

    /// <summary>The window's size in pixels for the events that follow.</summary>
    public void SetScreenSize(int width, int height)
    {
        _width = Math.Max(1, width);
        _height = Math.Max(1, height);
    }

    /// <summary>Call after each frame the game ran: later events belong to the next one.</summary>
    public void FrameRan() => _frame++;

    public void Pointer(PointerPhase phase, int id, Vector2 topLeftPixels)
    {
        float s = _height / GameEngine.CanvasHeight;
        float x = (topLeftPixels.X - _width / 2f) / s, y = (_height / 2f - topLeftPixels.Y) / s;
        Line($"{(phase == PointerPhase.Down ? "down" : phase == PointerPhase.Move ? "move" : "up")} {id} {N(x)} {N(y)}");
    }

    public void Key(Key key) => Line("key " + key);

    private static string N(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    private void Line(string line)
    {
        if (_frame != _lastFrameWritten)
        {
            _text.Append("frame ").Append(_frame.ToString(CultureInfo.InvariantCulture)).Append('\n');
            _lastFrameWritten = _frame;
        }
        _text.Append(line).Append('\n');
        EventCount++;
    }

    /// <summary>Writes the script (a temporary file, then renamed); false with a log line when it cannot.</summary>
    public bool Save(GameLog log)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(_file));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var temp = _file + ".tmp";
            // The replay runs as many frames as the recording did.
            File.WriteAllText(temp, _text.ToString() + $"frame {Math.Max(1, _frame - 1)}\n");
            File.Move(temp, _file, overwrite: true);
            log.Info($"Input recorded: {EventCount} events in {_file}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The recorded input could not be written to {_file}: {e.Message}");
            return false;
        }
    }

    public string Text => _text.ToString();
}
