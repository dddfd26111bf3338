/*
 * Checks the figure's pose by the world positions and rotations of its bones. Build makes an
 * animator and a figure under one root and has to run first in a test; Pose then jumps the
 * animator to a state and applies it with a zero time step. The tests read the result through P
 * and Dir, with +Z as forward, −X as the figure's left and Y up. Most call Apply by hand with a
 * chosen step, while the last two tests run engine frames, so the pose is driven by the loop
 * there. Margins are lengths, or components of unit vectors.
 */
using System.Numerics;
using Duoform.Engine;
using Duoform.Platform.Figures;

namespace Duoform.Platform.Tests.Figures;

/// <summary>The skeleton's pose follows the animator: each state's key pose, the cross-fade between two, the overlays and the IK.</summary>
public sealed class FigurePoseTests : PlatformTest
{
    private Animator _anim = null!;
    private Figure _fig = null!;
    private float _restAnkle;

    /// <summary>
    /// Fills _anim, _fig and _restAnkle, which hold nothing useful before this call. The ankle
    /// height is read before the test applies a pose of its own, so it serves as the ground level
    /// for later checks.
    /// </summary>
    private void Build(bool agent = false)
    {
        Runtime.Batch(() =>
        {
            var root = new GameObject("Person");
            _anim = root.AddComponent<Animator>();
            _anim.Controller = agent ? FigureAnimation.ForAgent() : FigureAnimation.ForCharacter();
            _fig = FigureBuilder.Build(root.Transform, "Model", new FigureOutfit { Prop = FigureProp.Pistol }, new Material("Top"));
            _fig.Pose.animator = _anim;
            if (agent) FigureAnimation.UseAgentParameters(_fig.Pose);
        });
        _restAnkle = P(FigureBone.LeftFoot).Y;
    }

    private Vector3 P(FigureBone b) => _fig.Bone(b).Position;

    /// <summary>
    /// Phase is set by hand before Apply because the zero time step and the unmoved model give the
    /// stride nothing to advance by.
    /// </summary>
    private void Pose(string state, float time, float phase = 0f)
    {
        _anim.Play(state, time);
        _fig.Pose.Phase = phase;
        _fig.Pose.Apply(0f);
    }

    /// <summary>The direction a limb segment points, from its bone to the next one down.</summary>
    private Vector3 Dir(FigureBone from) => Vector3.Normalize(P(from + 1) - P(from));

    /// <summary>
    /// Each row is state, time, phase and expectation. The last text is also the key of the switch
    /// in the test, so a new wording needs a case of its own. Walk appears at 0.25 and 0.75, half a
    /// cycle apart, to see each leg in front once.
    /// </summary>
    public static IEnumerable<object[]> KeyPoses() => new[]
    {
        new object[] { FigureAnimation.Idle, 0.3f, 0f, "stands" },
        new object[] { FigureAnimation.Walk, 0f, 0.25f, "left thigh ahead" },
        new object[] { FigureAnimation.Walk, 0f, 0.75f, "right thigh ahead" },
        new object[] { FigureAnimation.Run, 0f, 0.25f, "left thigh ahead, leaning in" },
        new object[] { FigureAnimation.Sprint, 0f, 0.75f, "right thigh ahead, leaning in" },
        new object[] { FigureAnimation.Jump, 1f, 0f, "feet tucked up" },
        new object[] { FigureAnimation.Fall, 0f, 0f, "arms out" },
        new object[] { FigureAnimation.Land, 0.25f, 0f, "crouches" },
        new object[] { FigureAnimation.Aim, 0.5f, 0f, "right arm level to the front" },
        new object[] { FigureAnimation.Shoot, 0f, 0f, "right arm kicked above level" },
        new object[] { FigureAnimation.Hit, 0.12f, 0f, "head thrown back" },
        new object[] { FigureAnimation.Death, 1f, 0f, "lies flat" },
        new object[] { FigureAnimation.Fly, 0f, 0f, "hovers upright, toes pointed" },
    };

    [Theory]
    [MemberData(nameof(KeyPoses))]
    public void KeyPose_OfEachState_PlacesTheLimbs(string state, float time, float phase, string expected)
    {
        Build();
        Pose(state, time, phase);

        var hips = P(FigureBone.Hips);
        var head = P(FigureBone.Head);
        var kneeL = P(FigureBone.LeftShin);
        var kneeR = P(FigureBone.RightShin);
        // A stride lifts one foot, so only the lower of the two has to be on the ground.
        float lowFoot = MathF.Min(P(FigureBone.LeftFoot).Y, P(FigureBone.RightFoot).Y);
        string where = $"{state} at {time}/{phase}: hips {hips}, head {head}, knees {kneeL} {kneeR}";
        // These four states may leave the ground or lie down; in the others the lower foot must
        // stay within 0.01 of the rest height, even when the hips drop.
        bool grounded = state is not (FigureAnimation.Jump or FigureAnimation.Fall or FigureAnimation.Death or FigureAnimation.Fly);
        if (grounded) Assert.True(MathF.Abs(lowFoot - _restAnkle) < 0.01f, $"the lower foot is off the ground: {lowFoot} ({where})");
        switch (expected)
        {
            case "stands":
                Assert.True(head.Y > 1.5f && P(FigureBone.LeftHand).Y < hips.Y && P(FigureBone.RightHand).Y < hips.Y, where);
                break;
            case "left thigh ahead":
                // The margin rules out a near-neutral stance: knees at 0.1 and −0.1 differ by 0.2
                // and pass, knees side by side fail.
                Assert.True(kneeL.Z > kneeR.Z + 0.15f, where);
                break;
            case "right thigh ahead":
                Assert.True(kneeR.Z > kneeL.Z + 0.15f, where);
                break;
            case "left thigh ahead, leaning in":
                Assert.True(kneeL.Z > kneeR.Z + 0.25f && head.Z > hips.Z + 0.05f, where);
                break;
            case "right thigh ahead, leaning in":
                Assert.True(kneeR.Z > kneeL.Z + 0.3f && head.Z > hips.Z + 0.1f, where);
                break;
            case "feet tucked up":
                // lowFoot is the lower of the two, so this requires both feet to be raised.
                Assert.True(lowFoot > _restAnkle + 0.15f && kneeL.Z > hips.Z + 0.2f, where);
                break;
            case "arms out":
                // The signs matter as much as the reach: arms spread to the wrong sides would
                // fail.
                Assert.True(P(FigureBone.LeftHand).X < -0.45f && P(FigureBone.RightHand).X > 0.45f, where);
                break;
            case "crouches":
                // The ground check above has already passed for Land, so low hips here mean bent
                // knees and not a figure sunk into the floor.
                Assert.True(hips.Y < 0.8f && kneeL.Z > hips.Z + 0.2f, where);
                break;
            case "right arm level to the front":
            {
                // Measured from shoulder to hand, so a bent elbow does not matter. A Y below 0.1
                // in a unit vector is within about 6° of level.
                var arm = Vector3.Normalize(P(FigureBone.RightHand) - P(FigureBone.RightUpperArm));
                Assert.True(MathF.Abs(arm.Y) < 0.1f && arm.Z > 0.9f, $"{where}; arm {arm}");
                // The left hand holds on near the right.
                Assert.True(Vector3.Distance(P(FigureBone.LeftHand), P(FigureBone.RightHand)) < 0.12f, $"{where}; hands apart");
                break;
            }
            case "right arm kicked above level":
            {
                // Dir ends at the next value of the FigureBone enum, so this sees the upper arm
                // alone and depends on the enum's order. A Y of 0.08 is about 4.6° above level.
                var arm = Dir(FigureBone.RightUpperArm);
                Assert.True(arm.Y > 0.08f && arm.Z > 0.8f, $"{where}; arm {arm}");
                break;
            }
            case "head thrown back":
                Assert.True(head.Z < hips.Z - 0.05f, where);
                break;
            case "lies flat":
            {
                // The hips' own up axis turned into world space. Lying flat makes it horizontal,
                // within about 9° for 0.15, and the absolute value accepts a slight tilt either
                // way.
                var up = Vector3.Transform(Vector3.UnitY, _fig.Bone(FigureBone.Hips).Rotation);
                Assert.True(MathF.Abs(up.Y) < 0.15f && hips.Y < 0.25f && head.Y < 0.35f, $"{where}; hips up {up}");
                break;
            }
            case "hovers upright, toes pointed":
            {
                // The foot's own forward axis in world space; a Y below −0.3 points the toes at
                // least 17° down.
                var toe = Vector3.Transform(Vector3.UnitZ, _fig.Bone(FigureBone.LeftFoot).Rotation);
                Assert.True(head.Y > 1.5f && MathF.Abs(head.Z - hips.Z) < 0.1f && toe.Y < -0.3f, $"{where}; toe {toe}");
                break;
            }
            // A row whose text matches no case fails here instead of passing without a check.
            default: throw new ArgumentException(expected);
        }
    }

    /// <summary>
    /// Measures the arm in both pure poses first, then stops a fade midway and expects an angle
    /// between them.
    /// </summary>
    [Fact]
    public void CrossFade_Halfway_BlendsTheTwoPoses()
    {
        Build();
        Pose(FigureAnimation.Idle, 0f);
        float idle = Elevation(Dir(FigureBone.RightUpperArm));
        Pose(FigureAnimation.Aim, 0f);
        float aim = Elevation(Dir(FigureBone.RightUpperArm));

        // The measuring above left the animator in Aim, so it has to return to Idle before the
        // fade starts.
        _anim.Play(FigureAnimation.Idle);
        _anim.CrossFade(FigureAnimation.Aim, 0.4f);
        // 0.2 s of a 0.4 s fade gives a progress of 0.5. This moves only the animator; the bones
        // follow at the Apply below.
        _anim.Update(0.2f);
        Assert.Equal(0.5f, _anim.TransitionProgress, 3);
        _fig.Pose.Apply(0f);

        float half = Elevation(Dir(FigureBone.RightUpperArm));
        // A blend of joint rotations need not give the exact mean elevation, hence 10° either way:
        // ends of −80° and 0° would accept −50° to −30°.
        Assert.InRange(half, (idle + aim) / 2f - 10f, (idle + aim) / 2f + 10f);
    }

    /// <summary>
    /// Degrees above the horizontal for a unit vector: a Y of 0.5 gives 30°. The clamp matters
    /// because rounding can push Y just past 1, where Asin returns NaN.
    /// </summary>
    private static float Elevation(Vector3 d) => MathF.Asin(Math.Clamp(d.Y, -1f, 1f)) * Mathf.Rad2Deg;

    /// <summary>
    /// The phase advances by distance over stride length: 0.25 plus half a stride is 0.75, which
    /// swaps the leading leg.
    /// </summary>
    [Fact]
    public void Stride_FollowsTheDistanceTravelled_ButNotATeleport()
    {
        Build();
        Pose(FigureAnimation.Walk, 0f, 0.25f);
        var model = _fig.Model.Transform;
        // Half a walk cycle's distance takes the other foot ahead.
        model.Position += new Vector3(0f, 0f, _fig.Pose.walkStride / 2f);
        _fig.Pose.Apply(1f / 60f);
        Assert.Equal(0.75f, _fig.Pose.Phase, 3);
        Assert.True(P(FigureBone.RightShin).Z > P(FigureBone.LeftShin).Z + 0.15f);

        // 40 units in a single frame is 2400 a second, so it must count as a jump and leave the
        // phase alone.
        model.Position += new Vector3(40f, 0f, 0f);
        _fig.Pose.Apply(1f / 60f);
        Assert.Equal(0.75f, _fig.Pose.Phase, 3);
    }

    /// <summary>
    /// No speed is given to the animator, so the pose has to take it from the model's movement
    /// between calls to Apply. The 90 steps make 1.5 s at 12 units a second, time enough for the
    /// lean to build up.
    /// </summary>
    [Fact]
    public void Flying_Fast_LiesIntoTheFlight_WithAnArmReachingAhead()
    {
        Build();
        _anim.Play(FigureAnimation.Fly);
        var model = _fig.Model.Transform;
        for (int i = 0; i < 90; i++)
        {
            model.Position += new Vector3(0f, 0f, 12f / 60f);
            _fig.Pose.Apply(1f / 60f);
        }
        var hips = P(FigureBone.Hips);
        var up = Vector3.Transform(Vector3.UnitY, _fig.Bone(FigureBone.Hips).Rotation);
        // The body's up axis has to point mostly along the flight; 0.85 allows about 32° off it.
        Assert.True(up.Z > 0.85f, $"body up {up}");
        Assert.True(P(FigureBone.Head).Z > hips.Z + 0.5f);
        Assert.True(P(FigureBone.RightHand).Z > P(FigureBone.Head).Z, "no arm ahead");
    }

    [Fact]
    public void Aiming_WhileWalking_RaisesTheArm_AndShotsAndHitsNoStateTookKickOnce()
    {
        Build();
        _anim.Play(FigureAnimation.Walk);
        _anim.SetBool("IsAiming", true);
        // A third of a second has to be enough for the aim to blend in fully, since the weight is
        // compared with exactly 1 below.
        for (int i = 0; i < 20; i++) _fig.Pose.Apply(1f / 60f);
        var arm = Vector3.Normalize(P(FigureBone.RightHand) - P(FigureBone.RightUpperArm));
        Assert.True(MathF.Abs(arm.Y) < 0.15f && arm.Z > 0.85f, $"arm {arm}");
        Assert.Equal(1f, _fig.Pose.AimWeight);

        // Nothing takes a shot while walking: the pose shows it and consumes the trigger.
        float level = Dir(FigureBone.RightUpperArm).Y;
        // Both triggers are set before one Apply, so a single step must consume both and already
        // show the kick.
        _anim.SetTrigger("Shoot");
        _anim.SetTrigger("TakeDamage");
        _fig.Pose.Apply(1f / 60f);
        Assert.False(_anim.GetTrigger("Shoot"));
        Assert.False(_anim.GetTrigger("TakeDamage"));
        Assert.True(Dir(FigureBone.RightUpperArm).Y > level + 0.05f, "no kick");
        // Half a second later the upper arm must be back near the level measured before the shot.
        for (int i = 0; i < 30; i++) _fig.Pose.Apply(1f / 60f);
        Assert.True(MathF.Abs(Dir(FigureBone.RightUpperArm).Y - level) < 0.03f, "the kick does not settle");
    }

    /// <summary>
    /// The targets have to be within the limb's reach, because the end bone must land within 0.01
    /// of the wanted point. The last row repeats the left hand at half weight.
    /// </summary>
    [Theory]
    [InlineData(AvatarIKGoal.LeftHand, -0.3f, 1.3f, 0.35f, 1f)]
    [InlineData(AvatarIKGoal.RightHand, 0.1f, 1.5f, 0.4f, 1f)]
    [InlineData(AvatarIKGoal.RightFoot, 0.15f, 0.3f, 0.3f, 1f)]
    [InlineData(AvatarIKGoal.LeftHand, -0.3f, 1.3f, 0.35f, 0.5f)]
    public void IKGoal_WithWeight_PullsTheHandOrFootThere(AvatarIKGoal goal, float x, float y, float z, float weight)
    {
        Build();
        var end = goal switch
        {
            AvatarIKGoal.LeftHand => FigureBone.LeftHand,
            AvatarIKGoal.RightHand => FigureBone.RightHand,
            AvatarIKGoal.LeftFoot => FigureBone.LeftFoot,
            _ => FigureBone.RightFoot,
        };
        Pose(FigureAnimation.Idle, 0f);
        // Taken after the idle pose and before the goal is set, as the point the weight blends
        // from.
        var free = P(end);
        var target = new Vector3(x, y, z);
        _anim.SetIKPosition(goal, target);
        _anim.SetIKPositionWeight(goal, weight);
        _fig.Pose.Apply(0f);

        // At weight 0.5 a hand resting at height 0.9 with a target at 1.3 is expected at 1.1.
        var wanted = Vector3.Lerp(free, target, weight);
        Assert.True(Vector3.Distance(P(end), wanted) < 0.01f, $"{end} at {P(end)}, wanted {wanted}");
    }

    /// <summary>
    /// With a target 3 units ahead of the shoulder, the arm must point at it within about 8° and
    /// end at its own length, not pull its bones apart.
    /// </summary>
    [Fact]
    public void IKGoal_OutOfReach_StretchesTheLimbTowardIt()
    {
        Build();
        Pose(FigureAnimation.Idle, 0f);
        var shoulder = P(FigureBone.RightUpperArm);
        var target = shoulder + new Vector3(0f, 0f, 3f);
        _anim.SetIKPosition(AvatarIKGoal.RightHand, target);
        _anim.SetIKPositionWeight(AvatarIKGoal.RightHand, 1f);
        _fig.Pose.Apply(0f);

        var reach = P(FigureBone.RightHand) - shoulder;
        Assert.True(Vector3.Dot(Vector3.Normalize(reach), Vector3.UnitZ) > 0.99f, $"reach {reach}");
        Assert.InRange(reach.Length(), 0.45f, 0.6f);
    }

    /// <summary>
    /// Three frames run with the gap in place, so a report on each frame would give three lines.
    /// Death would bring the hips close to the floor; hips that have not moved show that no part of
    /// the pose was applied.
    /// </summary>
    [Fact]
    public void MissingBone_IsReportedOnce_AndTheRestIsNotPosed()
    {
        Build();
        var hips = P(FigureBone.Hips);
        _fig.Pose.bones[(int)FigureBone.LeftShin] = null;
        _anim.Play(FigureAnimation.Death, 1f);
        Frames(3);

        Assert.Single(Logs.Lines, l => l.Contains("LeftShin is missing"));
        Assert.Equal(hips, P(FigureBone.Hips));
    }

    /// <summary>
    /// Over 12 frames, 6, 4 and 3 poses mean every second, third and fourth frame. Twelve divides
    /// evenly by each interval, so the count does not depend on where in its cycle the counting
    /// starts.
    /// </summary>
    [Theory]
    [InlineData(5f, false, 12)]
    [InlineData(20f, false, 6)]
    [InlineData(40f, false, 4)]
    [InlineData(80f, false, 3)]
    [InlineData(-20f, false, 3)]
    [InlineData(80f, true, 12)]
    public void FarOrBehindTheCamera_PosedEveryFewFrames_UnlessGameplayReadsTheBones(float ahead, bool everyFrame, int posed)
    {
        Build();
        Runtime.Batch(() => new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>());
        _fig.Pose.poseEveryFrame = everyFrame;
        var root = _anim.Transform;
        root.Position = new Vector3(0f, 0f, ahead);
        _anim.Play(FigureAnimation.Walk);
        // Lets the first frames pass before counting begins.
        Frames(2);
        int changed = 0;
        for (int i = 0; i < 12; i++)
        {
            var before = _fig.Bone(FigureBone.LeftThigh).LocalRotation;
            // A trigger set on any frame is taken that frame, posed or not, as the animator would see it taken.
            _anim.SetTrigger("Shoot");
            // The walk follows the distance travelled, so without this step a posed frame could
            // leave the thigh as it was and go uncounted. Moving sideways hardly changes the
            // distance to the camera.
            root.Position += new Vector3(0.05f, 0f, 0f);
            Frames(1);
            Assert.False(_anim.GetTrigger("Shoot"));
            if (_fig.Bone(FigureBone.LeftThigh).LocalRotation != before) changed++;
        }
        Assert.Equal(posed, changed);
    }
}
