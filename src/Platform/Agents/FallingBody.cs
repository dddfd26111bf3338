using System.Numerics;
using Duoform.Engine;

namespace Duoform.Platform.Agents;

/// <summary>
/// What is left on the street when an agent dies: a copy of its looks (renderers, animator,
/// <see cref="IBodyVisual"/> components) without the agent, its colliders or any game component,
/// so the agent's own object can be switched off the moment it dies. The body plays the fall —
/// the animator is told "Dead" and "Die"; without an animator it tips over; a drone's drops to the
/// ground — and is removed <see cref="removeDelay"/> seconds later, going in a puff of dust
/// rather than blinking out.
/// </summary>
public sealed class FallingBody : Component
{
    private static readonly List<Component> Scratch = new(32);

    public float removeDelay = 3f;
    /// <summary>Falls under gravity down to <see cref="groundHeight"/> (a drone).</summary>
    public bool drops;
    public float groundHeight;

    [NonSerialized] private float _time;
    [NonSerialized] private float _fallSpeed;
    [NonSerialized] private Quaternion _startRotation;
    [NonSerialized] private Animator? _animator;
    [NonSerialized] private bool _puffed;
    private const float PuffLead = 0.2f;

    protected override void Start()
    {
        _startRotation = Transform.Rotation;
        _animator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>();
        if (_animator is not null)
        {
            _animator.SetBool("Dead", true);
            _animator.SetTrigger("Die");
        }
        Destroy(GameObject, float.IsFinite(removeDelay) ? MathF.Max(0f, removeDelay) : 3f);
    }

    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        _time += dt;
        if (drops)
        {
            var p = Transform.Position;
            if (p.Y > groundHeight)
            {
                _fallSpeed += 9.81f * dt;
                p.Y = MathF.Max(groundHeight, p.Y - _fallSpeed * dt);
                Transform.Position = p;
            }
        }
        if (!_puffed && _time >= removeDelay - PuffLead)
        {
            _puffed = true;
            Puff();
        }
        if (_animator is null && _time <= 0.6f)
        {
            float k = Mathf.Clamp01(_time / 0.5f);
            k = 1f - (1f - k) * (1f - k);
            Transform.Rotation = _startRotation * Rotations.AngleAxis(90f * k, Vector3.UnitX);
        }
    }

    // The dust covers the body where it lies, whichever way it fell.
    private void Puff()
    {
        GameObject.GetComponentsInChildren(Scratch);
        bool any = false;
        var box = default(Bounds);
        for (int i = 0; i < Scratch.Count; i++)
        {
            if (Scratch[i] is not Renderer r) continue;
            var b = r.Bounds;
            if (!any) { box = b; any = true; }
            else box.Encapsulate(b);
        }
        Scratch.Clear();
        if (!any) box = new Bounds(Transform.Position + new Vector3(0f, 0.4f, 0f), new Vector3(0.8f));
        Effects.EffectPool.DustPuff(box.Center, MathF.Min(1.2f, box.Extents.Length()));
    }

    /// <summary>
    /// Copies the looks of <paramref name="source"/>, which must already be inactive so nothing on
    /// the copy wakes before it is stripped, to a new root object at the same world pose.
    /// </summary>
    internal static FallingBody Leave(GameObject source, float removeDelay)
    {
        var t = source.Transform;
        var copy = Instantiate(source, t.Position, t.Rotation);
        copy.Name = source.Name.Replace("(Clone)", "").TrimEnd() + " Body";
        copy.Tag = "Untagged";
        copy.GetComponentsInChildren(Scratch, includeInactive: true);
        for (int i = 0; i < Scratch.Count; i++)
        {
            var c = Scratch[i];
            if (c is Engine.Transform or Renderer or Animator or IBodyVisual) continue;
            DestroyImmediate(c);
        }
        Scratch.Clear();
        var body = copy.AddComponent<FallingBody>();
        body.removeDelay = removeDelay;
        copy.SetActive(true);
        return body;
    }
}
