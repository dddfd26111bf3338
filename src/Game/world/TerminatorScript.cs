using Duoform.Engine;

namespace Duoform.Game.world;

/// <summary>
/// Pins its character's left hand to <see cref="leftHandIk"/> in each inverse-kinematics pass of the
/// animator on the same object (full weight, the target's world position and rotation).
/// <see cref="rightHandIk"/> and <see cref="isshooting"/> are carried for the scene and not used.
/// A missing target leaves the hand to the animation, said once in the log.
/// </summary>
public sealed class TerminatorScript : Component
{
    public Transform? leftHandIk;
    public Transform? rightHandIk;
    public bool isshooting;

    [NonSerialized] private Animator? anim;
    [NonSerialized] private bool _warned;

    protected override void Awake() => anim = GetComponent<Animator>();

    // The engine's animator keeps goals from pass to pass: switched off, the hand goes back to the animation.
    protected override void OnDisable()
    {
        if (!Alive(anim)) return;
        anim!.SetIKPositionWeight(AvatarIKGoal.LeftHand, 0f);
        anim.SetIKRotationWeight(AvatarIKGoal.LeftHand, 0f);
    }

    protected override void OnAnimatorIK(int layerIndex)
    {
        var a = Alive(anim) ? anim : anim = GetComponent<Animator>();
        if (a is null) return;
        if (!Alive(leftHandIk))
        {
            if (!_warned) Log.Warning($"TerminatorScript on '{Name}' has no left-hand target; the hand follows the animation.");
            _warned = true;
            return;
        }
        a.SetIKPositionWeight(AvatarIKGoal.LeftHand, 1f);
        a.SetIKRotationWeight(AvatarIKGoal.LeftHand, 1f);
        a.SetIKPosition(AvatarIKGoal.LeftHand, leftHandIk!.Position);
        a.SetIKRotation(AvatarIKGoal.LeftHand, leftHandIk.Rotation);
    }
}
