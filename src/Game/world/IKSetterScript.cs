using Duoform.Engine;

namespace Duoform.Game.world;

/// <summary>
/// Pins both hands of its character to two target objects in each inverse-kinematics pass of the
/// character's animator (on the same object): full weight, the targets' world positions and
/// rotations. The weights are never lowered, so the hands stay pinned while the component is on.
/// A missing target leaves that hand to the animation, said once in the log.
/// </summary>
public sealed class IKSetterScript : Component
{
    public GameObject? leftHandPosition;
    public GameObject? rightHandPostiion;

    [NonSerialized] private Animator? m_Animator;
    [NonSerialized] private bool _warned;

    protected override void Awake() => m_Animator = GetComponent<Animator>();

    // The engine's animator keeps goals from pass to pass: switched off, the hands go back to the animation.
    protected override void OnDisable()
    {
        if (!Alive(m_Animator)) return;
        Release(m_Animator!, AvatarIKGoal.LeftHand);
        Release(m_Animator!, AvatarIKGoal.RightHand);
    }

    protected override void OnAnimatorIK(int layerIndex)
    {
        var anim = Alive(m_Animator) ? m_Animator : m_Animator = GetComponent<Animator>();
        if (anim is null) return;
        bool left = Pin(anim, AvatarIKGoal.LeftHand, leftHandPosition);
        bool right = Pin(anim, AvatarIKGoal.RightHand, rightHandPostiion);
        if ((!left || !right) && !_warned)
        {
            _warned = true;
            Log.Warning($"IKSetterScript on '{Name}' has no {(left ? "right" : right ? "left" : "left or right")}-hand target; that hand follows the animation.");
        }
    }

    private static void Release(Animator anim, AvatarIKGoal goal)
    {
        anim.SetIKPositionWeight(goal, 0f);
        anim.SetIKRotationWeight(goal, 0f);
    }

    private static bool Pin(Animator anim, AvatarIKGoal goal, GameObject? target)
    {
        if (!Alive(target)) return false;
        var t = target!.Transform;
        anim.SetIKPositionWeight(goal, 1f);
        anim.SetIKRotationWeight(goal, 1f);
        anim.SetIKPosition(goal, t.Position);
        anim.SetIKRotation(goal, t.Rotation);
        return true;
    }
}
