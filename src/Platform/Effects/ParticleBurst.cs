using Duoform.Engine;

namespace Duoform.Platform.Effects;

/// <summary>
/// A one-off particle effect that waits switched off on its owner and plays each time it is
/// switched on: its emitters start afresh, and with <see cref="detach"/> it leaves its owner for
/// the world, so the owner may vanish (a destroyed machine) while it plays. After
/// <see cref="lifetime"/> it switches itself off and goes back under its owner, ready again; with
/// the owner gone it removes itself.
/// </summary>
public sealed class ParticleBurst : Component
{
    public ParticleEmitter[] emitters = Array.Empty<ParticleEmitter>();
    /// <summary>Seconds from switching on until the effect is over.</summary>
    public float lifetime = 2f;
    public bool detach = true;

    [NonSerialized] private Transform? _owner;
    [NonSerialized] private bool _detached;
    [NonSerialized] private System.Numerics.Vector3 _localPosition;
    [NonSerialized] private System.Numerics.Quaternion _localRotation;

    protected override void OnEnable()
    {
        // Nothing to play yet (being built): nothing to do, and no leaving its owner.
        if (emitters is not { Length: > 0 }) return;
        for (int i = 0; i < emitters.Length; i++)
        {
            var e = emitters[i];
            if (!Alive(e)) continue;
            e.Stop();
            e.Clear();
            e.Play();
        }
        if (detach && !_detached && Transform.Parent is { } parent)
        {
            _owner = parent;
            _detached = true;
            _localPosition = Transform.LocalPosition;
            _localRotation = Transform.LocalRotation;
            Transform.SetParent(null, worldPositionStays: true);
        }
        CancelInvoke(nameof(Finish));
        Invoke(nameof(Finish), float.IsFinite(lifetime) && lifetime > 0f ? lifetime : 2f);
    }

    /// <summary>Ends the effect (run by name when its lifetime is over).</summary>
    public void Finish()
    {
        if (!_detached)
        {
            // Still on its owner: it goes off with it; here it only stops emitting.
            for (int i = 0; i < emitters.Length; i++) if (Alive(emitters[i])) emitters[i].Stop();
            return;
        }
        _detached = false;
        if (_owner is null || !_owner.IsAlive) { Destroy(GameObject); return; }
        GameObject.SetActive(false);
        Transform.SetParent(_owner, worldPositionStays: false);
        Transform.LocalPosition = _localPosition;
        Transform.LocalRotation = _localRotation;
        _owner = null;
    }
}
