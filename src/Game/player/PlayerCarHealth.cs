using Duoform.Engine;
using Duoform.Game.level;

namespace Duoform.Game.player;

/// <summary>
/// The armed vehicle's health and trigger. Damage arrives as the message "ApplyDamage" (shots,
/// blasts, the gang's bullets); the level fails once when health drops to zero. The bar glides to
/// the health; while <see cref="shooting"/> the weapon controller fires at its own rate.
/// </summary>
public sealed class PlayerCarHealth : Component
{
    /// <summary>Current health; may go below 0.</summary>
    public float currentHealth = 100f;
    public float totalHealth = 100f;
    /// <summary>The fire control is held.</summary>
    public bool shooting;
    public VehicleWeaponController? weaponL;
    /// <summary>The health bar.</summary>
    public Slider? val;

    // Filled at creation, not at the first Start: a switch into this form copies the hero's health in
    // right after activating it, and a later first Start would refill the damage away.
    protected override void Awake()
    {
        currentHealth = totalHealth;
        if (Alive(val))
        {
            val!.MaxValue = totalHealth;
            val.Value = currentHealth;
        }
    }

    protected override void Update()
    {
        // The bar closes a fixed share of the gap each frame.
        if (Alive(val)) val!.Value = Mathf.Lerp(val.Value, currentHealth, 2f * Time.FixedDeltaTime);
        if (shooting && Alive(weaponL)) weaponL!.Launch();
    }

    protected override void OnDisable() => shooting = false;

    /// <summary>The "ApplyDamage" message. A zero or negative amount is not a hit.</summary>
    public void ApplyDamage(int damage = 10)
    {
        if (damage <= 0 || currentHealth <= 0f) return;
        currentHealth -= damage;
        if (currentHealth <= 0f) LocalGameManager.Instance.Fail(LevelFailReason.healthDown);
    }

    /// <summary>The "RevivePlayer" message: back to full health; the bar glides up.</summary>
    public void RevivePlayer() => currentHealth = totalHealth;

    /// <summary>The health pickups' "HealthUp" message.</summary>
    public void HealthUp() => TransformerManager.Instance.HealthUp();

    /// <summary>Starts firing.</summary>
    public void OnEventDown() => shooting = true;

    /// <summary>Stops firing.</summary>
    public void OnEventUp() => shooting = false;
}
