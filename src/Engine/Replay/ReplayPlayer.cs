using System.Globalization;
using System.Numerics;

namespace Duoform.Engine;

/// <summary>
/// Plays a recording back instead of live input: seeds the random source, starts from the
/// recorded settings (in memory: a replay never writes the player's settings file) and scene,
/// and fills <see cref="Input.Next"/> frame by frame. Recorded checksums are compared as the
/// frames pass; the first difference is logged once, with its frame. A click or a call whose
/// object is not there fails the play the same way (<see cref="Failure"/>).
/// </summary>
public sealed class ReplayPlayer
{
    private readonly InputRecording _rec;
    private readonly InputState _state = new();
    private int _index;
    private string? _pendingRelease;

    /// <summary>Finds the screen position (pixels) of a UI object by name; by default the centre of the first active object of that name with a rect.</summary>
    public static Func<string, Vector2?>? TargetResolver { get; set; } = DefaultTarget;

    private static Vector2? DefaultTarget(string name)
    {
        var go = GameObject.Find(name);
        return go?.GetComponent<RectTransform>() is null ? null : UIEvents.ScreenCenter(go);
    }

    public ReplayPlayer(InputRecording recording) { _rec = recording; }

    public int FrameIndex => _index;
    public int FrameCount => _rec.Frames.Count;
    public bool Done => _index >= _rec.Frames.Count;

    /// <summary>The first frame whose checksum differs from the recorded one; null while none did.</summary>
    public int? FirstMismatch { get; private set; }

    /// <summary>The first scripted step that could not be played (a click or a call with no object), with its frame; null while none.</summary>
    public string? Failure { get; private set; }

    /// <summary>The play did not go as the file says: a checksum differed or a scripted step failed.</summary>
    public bool Failed => FirstMismatch is not null || Failure is not null;

    /// <summary>Checksums compared so far.</summary>
    public int ChecksumsCompared { get; private set; }

    /// <summary>
    /// Seeds, restores the settings and loads the start scene. With <paramref name="keepOpenSettings"/>
    /// the play starts from the settings store as it is opened (a file the run writes) instead of
    /// the recorded settings.
    /// </summary>
    public void Begin(bool loadScene = true, bool keepOpenSettings = false)
    {
        Rng.SetSeed(_rec.Seed);
        Time.ClockStart = _rec.StartClock ?? Time.DefaultClockStart;
        if (!keepOpenSettings) RestoreRecordedSettings();
        if (loadScene && _rec.StartScene is not null) SceneManager.LoadSceneNow(_rec.StartScene);
    }

    private void RestoreRecordedSettings()
    {
        Settings.OpenInMemory();
        foreach (var (k, v) in _rec.StartSettings)
        {
            switch (v)
            {
                case int i: Settings.SetInt(k, i); break;
                case float f: Settings.SetFloat(k, f); break;
                default: Settings.SetString(k, v.ToString() ?? ""); break;
            }
        }
    }

    /// <summary>Fills <see cref="Input.Next"/> for the coming frame and returns its real delta.</summary>
    public float NextFrame()
    {
        if (Done) return 1f / 60f;
        var frame = _rec.Frames[_index++];
        var tokens = InputRecording.Tokenize(frame.Line);
        InputDiff.Apply(tokens, 2, _state);
        if (frame.Call is { } call) Send(call);
        if (frame.ClickTarget is { } target)
        {
            var pos = TargetResolver?.Invoke(target);
            if (pos is null) Fail($"Replay frame {_index}: no active UI object named \"{target}\" to click.");
            else
            {
                _state.MousePosition = pos.Value;
                _state.MouseButtons[(int)MouseButton.Left] = frame.ClickPress;
            }
            _pendingRelease = frame.ClickPress ? target : null;
        }
        else if (_pendingRelease is not null)
        {
            _state.MouseButtons[(int)MouseButton.Left] = false;
            _pendingRelease = null;
        }
        Input.Next.CopyFrom(_state);
        return frame.Delta;
    }

    private void Fail(string message)
    {
        Log.Error(message);
        Failure ??= message;
    }

    /// <summary>Sends a script's named message: to the first active object of that name, else an inactive one.</summary>
    private void Send(ScriptCall call)
    {
        var go = GameObject.Find(call.Target) ?? FindInactive(call.Target);
        if (go is null)
        {
            Fail($"Replay frame {_index}: no object named \"{call.Target}\" to call {call.Operation} on.");
            return;
        }
        bool received = call.Argument switch
        {
            null => Messages.Send(go, call.Operation, NoArg.Value, SendMessageOptions.DontRequireReceiver, hasArg: false),
            int i => Messages.Send(go, call.Operation, i, SendMessageOptions.DontRequireReceiver, hasArg: true),
            float f => Messages.Send(go, call.Operation, f, SendMessageOptions.DontRequireReceiver, hasArg: true),
            var v => Messages.Send(go, call.Operation, v.ToString() ?? "", SendMessageOptions.DontRequireReceiver, hasArg: true),
        };
        if (!received) Fail($"Replay frame {_index}: \"{call.Target}\" has no {call.Operation} to call.");
    }

    private static GameObject? FindInactive(string name)
    {
        var all = new List<Transform>();
        EngineObject.FindObjectsOfType(all, includeInactive: true);
        return all.Find(t => t.GameObject.Name == name)?.GameObject;
    }

    /// <summary>After the frame ran: compares the scene checksum where one was recorded.</summary>
    public void AfterFrame()
    {
        if (!_rec.Checksums.TryGetValue(_index, out var expected)) return;
        ChecksumsCompared++;
        ulong actual = SceneChecksum.Compute();
        if (actual == expected || FirstMismatch is not null) return;
        FirstMismatch = _index;
        Log.Error($"Replay differs from the recording at frame {_index}: checksum {actual:X16}, recorded {expected:X16}.");
    }

    /// <summary>Plays the whole recording headless; returns the first mismatching frame or null.</summary>
    public int? RunHeadless()
    {
        Begin();
        while (!Done && !Runtime.QuitRequested)
        {
            Runtime.Step(NextFrame());
            AfterFrame();
        }
        return FirstMismatch;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"replay frame {_index}/{FrameCount}");
}
