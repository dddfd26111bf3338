using Duoform.Engine;
using Duoform.Platform.Agents;

namespace Duoform.Game.world;

/// <summary>
/// The sonar's cone: while its object is active its visual part (<see cref="sonarObject"/>) shows,
/// and every agent whose own collider enters the cone's trigger volume takes 100 damage, once per
/// entry. Releasing the boost control ("K") hides the visual part (the sonar itself stays on); switching the
/// object off and on shows it again. <see cref="TurnOnOffCollider"/> switches the volume for
/// scene-bound events.
/// </summary>
public sealed class SonarScript : Component
{
    public const float Damage = 100f;

    /// <summary>The visual part: shown and hidden with this component.</summary>
    public GameObject? sonarObject;

    [NonSerialized] private Light? spotLight;
    [NonSerialized] private MeshCollider? colliderM;

    /// <summary>The sonar's light (kept as it is).</summary>
    public Light? SpotLight => spotLight;

    protected override void Start()
    {
        spotLight = GetComponent<Light>();
        colliderM = GetComponent<MeshCollider>();
    }

    protected override void OnEnable()
    {
        if (Alive(sonarObject)) sonarObject!.SetActive(true);
    }

    protected override void OnDisable()
    {
        if (Alive(sonarObject)) sonarObject!.SetActive(false);
    }

    protected override void Update()
    {
        if (Input.GetButtonUp("K") && Alive(sonarObject)) sonarObject!.SetActive(false);
    }

    /// <summary>Switches the trigger volume on (true) or off (false).</summary>
    public void TurnOnOffCollider(bool val = false)
    {
        var c = Alive(colliderM) ? colliderM : colliderM = GetComponent<MeshCollider>();
        if (c is not null) c.Enabled = val;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // The entering collider's own object only: a limb's collider under the agent is not the agent.
        var agent = other.GetComponent<NpcAgent>();
        if (agent is not null) agent.Damage(Damage, AttackerKind.NotAgent);
    }

    protected override void OnTriggerExit(Collider other) => Log.Info("Other collider exit = " + other.GameObject.Name);
}
