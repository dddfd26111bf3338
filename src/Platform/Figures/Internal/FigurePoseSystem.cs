using System.Numerics;
using Duoform.Engine;

namespace Duoform.Platform.Figures;

/// <summary>
/// Poses every enabled figure once a frame, after the animators have advanced (each pose runs its
/// animator's IK pass). Figures far from the main camera, or out of its view, are posed every
/// second to fourth frame, their turns spread over the frames so each frame poses about as many;
/// those whose bones gameplay reads (<see cref="FigurePose.PosedEveryFrame"/>) are posed on every one.
/// </summary>
internal sealed class FigurePoseSystem : IFrameSystem
{
    /// <summary>Distances from the camera beyond which a figure is posed every 2nd, 3rd and 4th frame.</summary>
    public const float HalfRateDistance = 15f, ThirdRateDistance = 30f, QuarterRateDistance = 50f;
    /// <summary>Figures this close to the camera count as in view whatever the angle (a body beside the lens).</summary>
    private const float NearDistance = 4f;
    /// <summary>Degrees added round the view's edge, so a figure stepping into the picture is posed already.</summary>
    private const float ViewMargin = 12f;

    private readonly List<FigurePose> _poses = new();
    private readonly List<FigurePose> _scratch = new();
    private int _nextSlot;

    public static FigurePoseSystem Instance => Runtime.GetOrAddSystem<FigurePoseSystem>();

    // After the animator system (100).
    public int Order => 110;

    public void Add(FigurePose p)
    {
        if (_poses.Contains(p)) return;
        p.Slot = _nextSlot++;
        _poses.Add(p);
    }

    public void Remove(FigurePose p) => _poses.Remove(p);

    void IFrameSystem.AfterLateUpdate()
    {
        if (_poses.Count == 0) return;
        _scratch.Clear();
        _scratch.AddRange(_poses);
        float dt = Time.DeltaTime;
        var view = View.Of(Camera.Main);
        int frame = Time.FrameCount;
        for (int i = 0; i < _scratch.Count; i++)
        {
            var p = _scratch[i];
            if (!p.IsActiveAndEnabled) continue;
            try
            {
                int every = view.Valid && !p.MustPose && !p.PosedEveryFrame ? view.Interval(p.Transform.Position) : 1;
                if (every > 1 && (frame + p.Slot) % every != 0) p.Skip(dt);
                else p.Apply(dt);
            }
            catch (Exception e)
            {
                // A pose that threw once would throw every frame: it stands still instead.
                Log.Error($"Figure pose of '{p.Name}' threw {e.GetType().Name}: {e.Message}; it was stopped.\n{e.StackTrace}");
                p.Enabled = false;
            }
        }
        _scratch.Clear();
    }

    void IFrameSystem.Reset()
    {
        _poses.Clear();
        _nextSlot = 0;
    }

    /// <summary>Where the main camera looks from, for the frame.</summary>
    private readonly struct View
    {
        public readonly bool Valid;
        private readonly Vector3 _eye, _forward;
        private readonly float _cosEdge;

        private View(Vector3 eye, Vector3 forward, float cosEdge)
        {
            Valid = true;
            _eye = eye;
            _forward = forward;
            _cosEdge = cosEdge;
        }

        public static View Of(Camera? camera)
        {
            if (camera is null || !camera.IsActiveAndEnabled) return default;
            var t = camera.Transform;
            var eye = t.Position;
            var forward = t.Forward;
            if (!float.IsFinite(eye.X + eye.Y + eye.Z) || !(forward.LengthSquared() > 0.5f)) return default;
            // The widest the picture can be: its vertical angle spread over at least a 16:9 screen.
            float halfV = camera.FieldOfView * 0.5f * Mathf.Deg2Rad;
            float halfH = MathF.Atan(MathF.Tan(halfV) * MathF.Max(camera.Aspect, 16f / 9f));
            float edge = MathF.Min(MathF.Max(halfV, halfH) + ViewMargin * Mathf.Deg2Rad, MathF.PI);
            return new View(eye, forward, MathF.Cos(edge));
        }

        /// <summary>Every how many frames a figure standing at <paramref name="at"/> is posed.</summary>
        public int Interval(Vector3 at)
        {
            // The middle of a standing body, so feet below the picture's edge still count.
            var to = at + new Vector3(0f, 1f, 0f) - _eye;
            float d2 = to.LengthSquared();
            if (d2 < HalfRateDistance * HalfRateDistance) return d2 < NearDistance * NearDistance || InView(to, d2) ? 1 : 4;
            if (!InView(to, d2)) return 4;
            if (d2 < ThirdRateDistance * ThirdRateDistance) return 2;
            return d2 < QuarterRateDistance * QuarterRateDistance ? 3 : 4;
        }

        private bool InView(Vector3 to, float d2) => Vector3.Dot(to, _forward) >= _cosEdge * MathF.Sqrt(d2);
    }
}
