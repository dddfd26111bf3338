using Duoform.Engine;
using R = Raylib_cs;
using static Raylib_cs.Raylib;

namespace Duoform.Desktop;

/// <summary>
/// Sends the engine's audio mix to the sound device through one raylib stream. Without a
/// device the game runs silent: one log line, and every call here does nothing.
/// </summary>
internal sealed unsafe class AudioBridge : IDisposable
{
    private const int Rate = 44100;
    private const int BufferFrames = 2048;
    private readonly float[] _buffer = new float[BufferFrames * 2];
    private R.AudioStream _stream;
    private readonly bool _ready;

    public AudioBridge()
    {
        // raylib's and ALSA's own lines about a missing device would repeat ours many times over;
        // both stay quiet while the device opens.
        SetTraceLogLevel(R.TraceLogLevel.None);
        using (QuietStderr.Begin()) InitAudioDevice();
        SetTraceLogLevel(R.TraceLogLevel.Warning);
        if (!IsAudioDeviceReady())
        {
            Log.Info("Audio: no sound device could be opened; the game plays silent.");
            return;
        }
        SetAudioStreamBufferSizeDefault(BufferFrames);
        _stream = LoadAudioStream(Rate, 32, 2);
        if (!IsAudioStreamValid(_stream))
        {
            Log.Info("Audio: the sound device gave no stream; the game plays silent.");
            CloseAudioDevice();
            return;
        }
        PlayAudioStream(_stream);
        _ready = true;
    }

    public bool Ready => _ready;

    /// <summary>Tops up the device's buffers with the current mix (once per frame).</summary>
    public void Pump()
    {
        if (!_ready) return;
        for (int i = 0; i < 2 && IsAudioStreamProcessed(_stream); i++)
        {
            AudioMixer.Mix(_buffer, Rate);
            fixed (float* p = _buffer) UpdateAudioStream(_stream, p, BufferFrames);
        }
    }

    public void Dispose()
    {
        if (!_ready) return;
        UnloadAudioStream(_stream);
        CloseAudioDevice();
    }
}
