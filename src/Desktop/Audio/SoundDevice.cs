using Raylib_cs;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Desktop.Audio;

/// <summary>
/// Plays the game's sound: a float stereo stream on the sound device, refilled from the main loop
/// whenever the device has used up a buffer. Buffers of <see cref="FramesPerBuffer"/> frames (two
/// in flight) carry the sound over frames up to about 45 ms long without a gap.
/// </summary>
internal sealed partial class SoundDevice : IDisposable
{
    public const int FramesPerBuffer = 2048;
    public const string NoDeviceMessage = "Audio device not available; the game runs silently";

    /// <summary>
    /// How long closing the device may take before the game ends without it: a live server closes it
    /// in milliseconds, but a machine under heavy load has been seen to take over 2 s.
    /// </summary>
    public static readonly TimeSpan CloseLimit = TimeSpan.FromSeconds(5);
    public const string StuckMessage = "The sound device did not close within 5 s (its sound server may have gone away); the game ends without waiting for it";

    private readonly IGameSound _source;
    private readonly GameLog _log;
    private readonly float[] _buffer = new float[FramesPerBuffer * 2];
    private AudioStream _stream;
    private bool _open;

    private SoundDevice(IGameSound source, GameLog log)
    {
        _source = source;
        _log = log;
    }

    /// <summary>While paused the device plays silence and the game's sounds do not advance.</summary>
    public bool Paused { get; set; }

    /// <summary>Opens the sound device; null (after one log line) when there is none.</summary>
    public static SoundDevice? Open(IGameSound source, GameLog log)
    {
        try
        {
            Platform.NativeLogs.QuietAlsa();
            // A missing device is reported once, by the line below, not also by raylib's own warning.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            try { Raylib.InitAudioDevice(); }
            finally { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
            if (!Raylib.IsAudioDeviceReady())
            {
                log.Info(NoDeviceMessage);
                return null;
            }
            Raylib.SetAudioStreamBufferSizeDefault(FramesPerBuffer);
            var device = new SoundDevice(source, log);
            device._stream = Raylib.LoadAudioStream((uint)source.SampleRate, 32, 2);
            if (!Raylib.IsAudioStreamValid(device._stream))
            {
                Raylib.CloseAudioDevice();
                log.Info(NoDeviceMessage);
                return null;
            }
            device._open = true;
            source.Attach(device);
            Raylib.PlayAudioStream(device._stream);
            return device;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Info(NoDeviceMessage);
            return null;
        }
    }

    /// <summary>Refills every buffer the device has finished with; call once per frame.</summary>
    public unsafe void Pump()
    {
        if (!_open) return;
        int guard = 0;
        while (Raylib.IsAudioStreamProcessed(_stream) && guard++ < 4)
        {
            if (Paused) Array.Clear(_buffer);
            else _source.Mix(_buffer);
            fixed (float* p = _buffer) Raylib.UpdateAudioStream(_stream, p, FramesPerBuffer);
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        _source.Attach(null);
        // A sound server that went away mid-game leaves the device's thread waiting for it for good,
        // and closing the device waits for that thread: the close gets a time limit, on a thread of
        // its own, so the game still ends (the stuck thread ends with the process).
        var stream = _stream;
        var closing = new Thread(() =>
        {
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
            Raylib.CloseAudioDevice();
        }) { IsBackground = true, Name = "sound close" };
        closing.Start();
        if (!closing.Join(CloseLimit)) _log.Warning(StuckMessage);
    }
}

internal sealed partial class SoundDevice : ScoopKitchen.Engine.IAudioOutput { }
