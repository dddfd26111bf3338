using System.Text;

namespace Duoform.Engine;

/// <summary>
/// Records live play: the seed, start scene and settings when it begins, then each frame's
/// input changes and real delta (call <see cref="Capture"/> after the host filled
/// <see cref="Input.Next"/> and before <see cref="Runtime.Step"/>), and a scene checksum every
/// <see cref="InputRecording.ChecksumEvery"/> frames (call <see cref="AfterFrame"/>).
/// </summary>
public sealed class InputRecorder
{
    private readonly InputState _last = new();
    private readonly InputState _seen = new();
    private readonly StringBuilder _sb = new(64);

    public InputRecording Recording { get; } = new();

    public void Begin(string startScene)
    {
        Recording.Seed = Rng.Seed;
        Recording.StartScene = startScene;
        Recording.StartClock = Time.ClockStart;
        Recording.StartSettings.Clear();
        Recording.StartSettings.AddRange(Settings.All());
        _last.CopyFrom(new InputState());
    }

    public void Capture(float realDelta)
    {
        _sb.Clear();
        _sb.Append("f ").Append(InputRecording.F(realDelta));
        // Recorded as the frame will read it: a press shorter than a frame is held for this one.
        _seen.CopyFrom(Input.Next);
        _seen.ApplyPresses();
        InputDiff.Write(_sb, _last, _seen);
        _last.CopyFrom(_seen);
        Recording.Frames.Add(new RecordedFrame(realDelta, _sb.ToString()));
    }

    public void AfterFrame()
    {
        int n = Recording.Frames.Count;
        if (n % Recording.ChecksumEvery == 0) Recording.Checksums[n] = SceneChecksum.Compute();
    }

    public void Save(string path) => Recording.Save(path);
}
