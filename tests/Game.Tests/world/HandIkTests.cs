/*
 * Checks which hands IKSetterScript and TerminatorScript steer through the Animator's IK goals.
 * Each test puts the components on one character beside an Animator, hands them targets, and runs
 * frames so that the IK pass happens. It then reads weights and poses back from the Animator,
 * where weight 1 means fully pinned and 0 means left to the animation.
 */
using System.Numerics;
using Duoform.Engine;
using Duoform.Game.world;

namespace Duoform.Game.Tests.world;

public sealed class HandIkTests : GameTest
{
    private static GameObject Target(string name, Vector3 at, float yaw)
    {
        var go = new GameObject(name);
        go.Transform.SetPositionAndRotation(at, Rotations.Euler(0f, yaw, 0f));
        return go;
    }

    [Fact]
    public void IKSetter_PinsBothHandsToTheirTargets_AtFullWeight_EveryPass_UntilSwitchedOff()
    {
        var character = new GameObject("Character");
        var anim = character.AddComponent<Animator>();
        var setter = character.AddComponent<IKSetterScript>();
        var left = Target("Left", new Vector3(-0.2f, 1.2f, 0.4f), 30f);
        var right = Target("Right", new Vector3(0.2f, 1.1f, 0.3f), -20f);
        setter.leftHandPosition = left;
        setter.rightHandPostiion = right;
        // The goals are written during a frame, so there is nothing to read back before one has
        // run.
        Frames(1);
        foreach (var (goal, t) in new[] { (AvatarIKGoal.LeftHand, left.Transform), (AvatarIKGoal.RightHand, right.Transform) })
        {
            Assert.Equal(1f, anim.GetIKPositionWeight(goal));
            Assert.Equal(1f, anim.GetIKRotationWeight(goal));
            Assert.Equal(t.Position, anim.GetIKPosition(goal));
            Assert.Equal(t.Rotation, anim.GetIKRotation(goal));
        }
        // Moving the target after the first pass shows that its pose is read again each frame and
        // not kept from the start.
        left.Transform.Position += Vector3.UnitZ;
        Frames(1);
        Assert.Equal(left.Transform.Position, anim.GetIKPosition(AvatarIKGoal.LeftHand));
        Assert.Equal(0f, anim.GetIKPositionWeight(AvatarIKGoal.LeftFoot));

        // No frame runs before the asserts, so switching the component off must itself bring the
        // weights to 0.
        setter.Enabled = false;
        Assert.Equal(0f, anim.GetIKPositionWeight(AvatarIKGoal.LeftHand));
        Assert.Equal(0f, anim.GetIKRotationWeight(AvatarIKGoal.RightHand));
    }

    [Fact]
    public void Terminator_PinsTheLeftHandOnly()
    {
        var character = new GameObject("Character");
        var anim = character.AddComponent<Animator>();
        var t = character.AddComponent<TerminatorScript>();
        t.leftHandIk = Target("Grip", new Vector3(0.1f, 1.3f, 0.5f), 10f).Transform;
        // The right target is present on purpose: a weight of 0 then shows that it is ignored, not
        // that it was missing.
        t.rightHandIk = Target("Unused", Vector3.One, 0f).Transform;
        Frames(1);
        Assert.Equal(1f, anim.GetIKPositionWeight(AvatarIKGoal.LeftHand));
        Assert.Equal(t.leftHandIk.Position, anim.GetIKPosition(AvatarIKGoal.LeftHand));
        Assert.Equal(0f, anim.GetIKPositionWeight(AvatarIKGoal.RightHand));
    }

    [Fact]
    public void MissingTargets_LeaveThoseHandsAlone_SaidOnce()
    {
        var character = new GameObject("Character");
        var anim = character.AddComponent<Animator>();
        var setter = character.AddComponent<IKSetterScript>();
        setter.rightHandPostiion = Target("Right", Vector3.One, 0f);
        // This component gets no targets at all, while the setter lacks only its left one, so the
        // right hand must still be pinned with both on the same Animator.
        character.AddComponent<TerminatorScript>();
        // Several frames pass so that a warning repeated per pass would push the counts above 1.
        Frames(5);
        Assert.Equal(0f, anim.GetIKPositionWeight(AvatarIKGoal.LeftHand));
        Assert.Equal(1f, anim.GetIKPositionWeight(AvatarIKGoal.RightHand));
        Assert.Equal(1, Logs.Count("IKSetterScript on 'Character' has no left-hand target"));
        Assert.Equal(1, Logs.Count("TerminatorScript on 'Character' has no left-hand target"));
    }
}
