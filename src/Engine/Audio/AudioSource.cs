using System.Numerics;

namespace Duoform.Engine;

/// <summary>
/// Plays a clip, and one-shot clips over it. The model keeps the playback position in real
/// time (unscaled), so pausing the game by time scale does not pause music:
/// <list type="bullet">
/// <item><see cref="Play"/> starts the clip from the beginning; on a paused source it resumes instead.</item>
/// <item><see cref="Pause"/> holds the position of the clip and of the one-shots; <see cref="UnPause"/> continues.</item>
/// <item><see cref="Stop"/> ends the clip and every one-shot and rewinds.</item>
/// </list>
/// A source stops when its object or itself is disabled; with <see cref="PlayOnAwake"/> it starts
/// each time it is enabled.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>Most one-shots a source keeps at once; the oldest gives way.</summary>
    public const int MaxOneShots = 16;

    [SerializeField] private AudioClip? _clip;
    [SerializeField] private float _volume = 1f;
    [SerializeField] private float _pitch = 1f;
    [SerializeField] private bool _loop;
    [SerializeField] private bool _playOnAwake = true;
    [SerializeField] private bool _mute;
    [SerializeField] private bool _ignoreListenerPause;
    [SerializeField] private float _spatialBlend;
    [SerializeField] private float _minDistance = 2f;
    [SerializeField] private float _maxDistance = 60f;
    [SerializeField] private AudioGroup _group;

    [NonSerialized] private bool _playing, _paused;
    [NonSerialized] private double _time;
    [NonSerialized] private readonly List<OneShot> _oneShots = new();
    // Finished shots, reused: a gunfight plays sounds every frame.
    [NonSerialized] private readonly Stack<OneShot> _spareShots = new();

    // Mixer bookkeeping: the mixer reads ahead of the model and resyncs when Generation changes.
    [NonSerialized] internal int Generation;
    [NonSerialized] internal int MixGeneration = -1;
    [NonSerialized] internal double MixCursor;
    [NonSerialized] internal float MixGain = -1f;

    /// <summary>Every enabled source on an active object.</summary>
    public static IReadOnlyList<AudioSource> AllEnabled => AudioSystem.Instance.Sources;

    /// <summary>The clip <see cref="Play"/> plays; changing it stops the current one.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            _playing = _paused = false;
            _time = 0;
            Generation++;
        }
    }

    public float Volume { get => _volume; set => _volume = Mathf.Clamp01(float.IsFinite(value) ? value : _volume); }
    /// <summary>Playback speed (and pitch), 0.05..3.</summary>
    public float Pitch { get => _pitch; set => _pitch = Mathf.Clamp(float.IsFinite(value) ? value : _pitch, 0.05f, 3f); }
    public bool Loop { get => _loop; set => _loop = value; }
    public bool PlayOnAwake { get => _playOnAwake; set => _playOnAwake = value; }
    public bool Mute { get => _mute; set => _mute = value; }

    /// <summary>The mixer group whose volume scales this source (effects unless set).</summary>
    public AudioGroup Group { get => _group; set => _group = value; }
    /// <summary>Keeps playing while <see cref="AudioListener.Pause"/> is set (menu sounds over a paused game).</summary>
    public bool IgnoreListenerPause { get => _ignoreListenerPause; set => _ignoreListenerPause = value; }
    /// <summary>0 plays flat (2D); 1 fades with distance from the main camera between the min and max distance.</summary>
    public float SpatialBlend { get => _spatialBlend; set => _spatialBlend = Mathf.Clamp01(float.IsFinite(value) ? value : 0f); }
    public float MinDistance { get => _minDistance; set => _minDistance = MathF.Max(0.01f, float.IsFinite(value) ? value : _minDistance); }
    public float MaxDistance { get => _maxDistance; set => _maxDistance = MathF.Max(_minDistance + 0.01f, float.IsFinite(value) ? value : _maxDistance); }

    /// <summary>The clip or a one-shot is sounding (not paused).</summary>
    public bool IsPlaying => !_paused && (_playing || _oneShots.Count > 0);

    /// <summary>Paused with a position held.</summary>
    public bool IsPaused => _paused;

    /// <summary>The clip's playback position in seconds; setting it seeks (within the clip).</summary>
    public float Time
    {
        get => (float)_time;
        set
        {
            float len = _clip?.Length ?? 0f;
            _time = float.IsFinite(value) ? Mathf.Clamp(value, 0f, len) : 0f;
            Generation++;
        }
    }

    /// <summary>The one-shots still sounding.</summary>
    public IReadOnlyList<OneShot> ActiveOneShots => _oneShots;

    /// <summary>Main clip state for the mixer.</summary>
    internal bool ClipSounding => _playing && !_paused;

    public void Play()
    {
        if (_paused) { _paused = false; if (_playing) return; }
        if (_clip is null) { _playing = false; return; }
        if (!IsActiveAndEnabled) { Log.Warning($"AudioSource on '{Name}' is disabled; Play ignored."); return; }
        _playing = true;
        _time = 0;
        Generation++;
    }

    public void Stop()
    {
        _playing = false;
        _paused = false;
        _time = 0;
        foreach (var s in _oneShots) _spareShots.Push(s);
        _oneShots.Clear();
        Generation++;
    }

    public void Pause()
    {
        if (_playing || _oneShots.Count > 0) _paused = true;
    }

    public void UnPause() => _paused = false;

    /// <summary>Plays <paramref name="clip"/> once over whatever the source plays, at the source volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null) { Log.Warning($"PlayOneShot on '{Name}' was given no clip."); return; }
        if (!IsActiveAndEnabled) { Log.Warning($"AudioSource on '{Name}' is disabled; PlayOneShot ignored."); return; }
        if (_oneShots.Count >= MaxOneShots) { _spareShots.Push(_oneShots[0]); _oneShots.RemoveAt(0); }
        float volume = Mathf.Clamp(float.IsFinite(volumeScale) ? volumeScale : 1f, 0f, 4f);
        if (_spareShots.TryPop(out var shot)) shot.Start(clip, volume);
        else shot = new OneShot(clip, volume);
        _oneShots.Add(shot);
        _paused = false;
    }

    /// <summary>Advances positions by <paramref name="realDelta"/> seconds (the audio system, once per frame).</summary>
    internal void Advance(float realDelta)
    {
        if (_paused || (AudioListener.Pause && !_ignoreListenerPause) || realDelta <= 0f) return;
        double step = realDelta * _pitch;
        if (_playing && _clip is not null)
        {
            _time += step;
            double len = _clip.Length;
            if (_time >= len)
            {
                if (_loop && len > 0) _time %= len;
                else { _playing = false; _time = 0; }
            }
        }
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var s = _oneShots[i];
            s.Time += step;
            if (s.Time >= s.Clip.Length) { _oneShots.RemoveAt(i); _spareShots.Push(s); }
        }
    }

    /// <summary>Gain from volume, mute, the listener and distance to the main camera.</summary>
    internal float Gain()
    {
        if (_mute) return 0f;
        float g = _volume * AudioListener.Volume * AudioSystem.Instance.GroupVolume(_group);
        if (_spatialBlend > 0f && Camera.Main is { } cam)
        {
            float d = Vector3.Distance(cam.Transform.Position, Transform.Position);
            float att = d <= _minDistance ? 1f : d >= _maxDistance ? 0f : 1f - (d - _minDistance) / (_maxDistance - _minDistance);
            g *= 1f - _spatialBlend + _spatialBlend * att * att;
        }
        return g;
    }

    protected internal override void OnEnable()
    {
        AudioSystem.Instance.Sources.Add(this);
        if (_playOnAwake && _clip is not null) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        AudioSystem.Instance.Sources.Remove(this);
    }
}
