using Duoform.Engine;

namespace Duoform.Game.world;

/// <summary>
/// Switches the hero's attack objects on and off: the weak attack's objects together, the strong
/// attack's one. Entry points for the events the scene binds (the attack controls); it keeps no
/// state, so enabling twice is enabling once. Without objects to switch an operation does nothing
/// and says so once in the log.
/// </summary>
public sealed class WeaponInstantiateSystem : Component
{
    public GameObject[] weakAttack = Array.Empty<GameObject>();
    public GameObject? strongAttack;

    [NonSerialized] private bool _warnedWeak, _warnedStrong;

    public void WeakAttackEnable() => SetWeak(true);

    public void WeakAttackDisable() => SetWeak(false);

    public void StrongAttackEnable() => SetStrong(true);

    public void StrongAttackDisable() => SetStrong(false);

    private void SetWeak(bool on)
    {
        if (weakAttack is not { Length: > 0 })
        {
            if (!_warnedWeak) Log.Warning($"WeaponInstantiateSystem on '{Name}' has no weak-attack objects; the weak attack does nothing.");
            _warnedWeak = true;
            return;
        }
        for (int i = 0; i < weakAttack.Length; i++)
            if (Alive(weakAttack[i])) weakAttack[i].SetActive(on);
    }

    private void SetStrong(bool on)
    {
        if (!Alive(strongAttack))
        {
            if (!_warnedStrong) Log.Warning($"WeaponInstantiateSystem on '{Name}' has no strong-attack object; the strong attack does nothing.");
            _warnedStrong = true;
            return;
        }
        strongAttack!.SetActive(on);
    }
}
