using Duoform.Engine;
using Duoform.Game.level;
using Duoform.Platform.Characters;

namespace Duoform.Game.ui;

/// <summary>
/// The in-play overlay's view of the hero: health and stamina bars follow the character, and the
/// pointer is captured for aiming while the character is played and freed whenever a panel is up; then
/// the follow camera ignores the look input too, so pointing at a panel's buttons turns nothing.
/// </summary>
public sealed class HeroStatus : Component
{
    public ThirdPersonController? hero;
    public Slider? healthBar;
    public Slider? staminaBar;
    public UIManager? ui;
    public ThirdPersonCamera? followCamera;

    protected override void LateUpdate()
    {
        if (Alive(hero))
        {
            if (Alive(healthBar)) healthBar!.Value = Share(hero!.currentHealth, hero.maxHealth);
            if (Alive(staminaBar)) staminaBar!.Value = Share(hero!.currentStamina, hero.maxStamina);
        }
        bool playing = Time.TimeScale >= 0.5f && Alive(ui) && Alive(ui!.gamePlay) && ui.gamePlay!.ActiveInHierarchy;
        // The pointer is the character's while it is the active form; the vehicle's controls own it otherwise.
        if (Alive(hero) && hero!.GameObject.ActiveInHierarchy) Input.CursorLocked = playing;
        if (Alive(followCamera)) followCamera!.lookLocked = !playing;
    }

    protected override void OnDisable()
    {
        Input.CursorLocked = false;
        if (Alive(followCamera)) followCamera!.lookLocked = false;
    }

    private static float Share(float value, float max) => max > 0f && float.IsFinite(value) ? Mathf.Clamp01(value / max) : 0f;
}
