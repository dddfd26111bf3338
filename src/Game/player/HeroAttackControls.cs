using Duoform.Engine;
using Duoform.Platform.Characters;

namespace Duoform.Game.player;

/// <summary>
/// Turns the attack controls into the events the scene binds to the attack objects. A weak-attack
/// press raises <see cref="onWeakAttack"/> and, <see cref="weakAttackTime"/> later,
/// <see cref="onWeakAttackEnd"/> (a press before then starts the time again). The strong attack lasts
/// while its control is held, at most <see cref="strongAttackMaxTime"/>: <see cref="onStrongAttack"/>
/// on the press, <see cref="onStrongAttackEnd"/> on the release or when time is up. Attacks are for
/// play only, not for a dead hero; switching the hero off ends them. The sonar lasts while its
/// control is held on foot (<see cref="onSonar"/>, <see cref="onSonarEnd"/>); that control is the
/// flight's boost, so in the air it only boosts, and taking off ends the sonar. While an attack lasts
/// the hero faces the way the camera looks, as it does shooting.
/// </summary>
public sealed class HeroAttackControls : Component
{
    public string weakAttackInput = HeroInputs.WeakAttack;
    public string strongAttackInput = HeroInputs.StrongAttack;
    /// <summary>The sonar's control: the flight's boost, free on foot.</summary>
    public string sonarInput = "K";
    public float weakAttackTime = 0.35f;
    public float strongAttackMaxTime = 2.5f;
    /// <summary>The hero: a dead one does not attack.</summary>
    public ThirdPersonController? controller;

    public GameEvent onWeakAttack = new();
    public GameEvent onWeakAttackEnd = new();
    public GameEvent onStrongAttack = new();
    public GameEvent onStrongAttackEnd = new();
    public GameEvent onSonar = new();
    public GameEvent onSonarEnd = new();

    [NonSerialized] private bool _weak, _strong, _sonar, _strafeSet;

    public bool WeakAttacking => _weak;
    public bool StrongAttacking => _strong;
    public bool SonarOn => _sonar;

    protected override void Update()
    {
        bool able = HeroGun.InPlay() && !(Alive(controller) && controller!.isDead);
        if (!able)
        {
            EndStrongAttack();
            EndSonar();
            return;
        }
        if (Input.GetButtonDown(weakAttackInput))
        {
            _weak = true;
            onWeakAttack.Invoke();
            CancelInvoke(nameof(EndWeakAttack));
            Invoke(nameof(EndWeakAttack), Positive(weakAttackTime, 0.35f));
        }
        if (!_strong && Input.GetButtonDown(strongAttackInput))
        {
            _strong = true;
            onStrongAttack.Invoke();
            Invoke(nameof(EndStrongAttack), Positive(strongAttackMaxTime, 2.5f));
        }
        else if (_strong && !Input.GetButton(strongAttackInput)) EndStrongAttack();
        bool flying = controller is FlyingCharacterController { isFlying: true };
        if (!_sonar && !flying && Input.GetButtonDown(sonarInput))
        {
            _sonar = true;
            onSonar.Invoke();
        }
        else if (_sonar && (flying || !Input.GetButton(sonarInput))) EndSonar();
        Face();
    }

    // Faces the camera's way while attacking; hands the facing back when done.
    private void Face()
    {
        if (!Alive(controller)) return;
        bool attacking = _weak || _strong || _sonar;
        if (attacking && !controller!.lockStrafe)
        {
            controller.lockStrafe = true;
            _strafeSet = true;
            // At once, so the first blast already goes where the player looks.
            var ahead = controller.CameraRelative(System.Numerics.Vector2.UnitY);
            if (ahead.LengthSquared() > 1e-4f) controller.Transform.Rotation = Rotations.LookRotation(ahead);
        }
        else if (!attacking && _strafeSet)
        {
            _strafeSet = false;
            controller!.lockStrafe = false;
        }
    }

    protected override void OnDisable()
    {
        EndWeakAttack();
        EndStrongAttack();
        EndSonar();
        Face();
    }

    /// <summary>Ends the weak attack (run by name when its time is up).</summary>
    public void EndWeakAttack()
    {
        CancelInvoke(nameof(EndWeakAttack));
        if (!_weak) return;
        _weak = false;
        onWeakAttackEnd.Invoke();
    }

    /// <summary>Ends the strong attack (on release, or run by name when its time is up).</summary>
    public void EndStrongAttack()
    {
        CancelInvoke(nameof(EndStrongAttack));
        if (!_strong) return;
        _strong = false;
        onStrongAttackEnd.Invoke();
    }

    /// <summary>Ends the sonar (on release, on take-off, when play stops).</summary>
    public void EndSonar()
    {
        if (!_sonar) return;
        _sonar = false;
        onSonarEnd.Invoke();
    }

    private static float Positive(float value, float fallback) => float.IsFinite(value) && value > 0f ? value : fallback;
}
