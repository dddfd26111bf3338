namespace Duoform.Engine;

/// <summary>The limbs an <see cref="Animator"/>'s inverse kinematics can pin.</summary>
public enum AvatarIKGoal { LeftFoot, RightFoot, LeftHand, RightHand }
