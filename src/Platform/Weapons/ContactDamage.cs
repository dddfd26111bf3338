using Duoform.Engine;
using Duoform.Platform.Agents;

namespace Duoform.Platform.Weapons;

/// <summary>
/// Hurts what touches the trigger colliders of its object while the object is active: an agent
/// (the touching collider's, on its object or above) through the agent system, anything else by
/// "ApplyDamage". Each target is hurt once per activation, or again every
/// <see cref="repeatInterval"/> seconds while it stays inside (a held flame). The colliders of
/// <see cref="owner"/> are never hurt.
/// </summary>
public sealed class ContactDamage : Component
{
    public float damage = 25f;
    public AttackerKind attackerKind = AttackerKind.NotAgent;
    /// <summary>The attacker, whose own colliders are left alone (and who is named as the source).</summary>
    public Transform? owner;
    /// <summary>Seconds before a target still inside is hurt again; 0 hurts it once per activation.</summary>
    public float repeatInterval;

    // Targets hurt this activation and when each may be hurt again; cleared on every activation.
    [NonSerialized] private readonly List<EngineObject> _targets = new();
    [NonSerialized] private readonly List<float> _again = new();

    /// <summary>Targets hurt since the object was last switched on.</summary>
    public int TargetsHit => _targets.Count;

    protected override void OnEnable()
    {
        _targets.Clear();
        _again.Clear();
    }

    protected override void OnTriggerEnter(Collider other) => Touch(other);

    protected override void OnTriggerStay(Collider other)
    {
        if (repeatInterval > 0f) Touch(other);
    }

    private void Touch(Collider other)
    {
        if (!Alive(other) || !(damage > 0f) || !float.IsFinite(damage)) return;
        if (Alive(owner) && other.Transform.IsChildOf(owner!)) return;
        var agent = Hits.AgentOf(other);
        if (agent is { isDead: true }) return;
        EngineObject target = agent is not null ? agent : Hits.ReceiverOf(other);
        float now = (float)Time.ScaledTime;
        int i = _targets.IndexOf(target);
        if (i >= 0)
        {
            if (repeatInterval <= 0f || now < _again[i]) return;
            _again[i] = now + repeatInterval;
        }
        else
        {
            _targets.Add(target);
            _again.Add(now + repeatInterval);
        }
        Hits.Deal(other, damage, attackerKind, Alive(owner) ? owner : Transform);
    }
}
