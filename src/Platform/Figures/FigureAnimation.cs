using Duoform.Engine;

namespace Duoform.Platform.Figures;

/// <summary>
/// The states a figure's animator plays and the controllers that move between them: one driven by
/// the parameters the <see cref="Characters.ThirdPersonController"/> sets, one by those of an
/// <see cref="Agents.NpcAgent"/>. <see cref="FigurePose"/> turns the playing states into a pose.
/// </summary>
public static class FigureAnimation
{
    public const string Idle = "Idle";
    public const string Walk = "Walk";
    public const string Run = "Run";
    public const string Sprint = "Sprint";
    public const string Jump = "Jump";
    public const string Fall = "Fall";
    public const string Land = "Land";
    public const string Aim = "Aim";
    public const string Shoot = "Shoot";
    public const string Hit = "Hit";
    public const string Death = "Death";
    public const string Fly = "Fly";

    /// <summary>Every state, in the order the controllers add them.</summary>
    public static readonly string[] States = { Idle, Walk, Run, Sprint, Jump, Fall, Land, Aim, Shoot, Hit, Death, Fly };

    private static readonly string[] Grounded = { Idle, Walk, Run, Sprint, Aim, Shoot };
    private static readonly string[] Standing = { Idle, Aim, Shoot };
    // Locomotion by level: 0 standing (idle or aim), 1 walk, 2 run, 3 sprint.
    private static readonly string[] Levels = { Idle, Walk, Run, Sprint };

    /// <summary>
    /// The controller of a third-person character: locomotion from "InputMagnitude" (sprint above
    /// 1.1), jumps, falls and landings from "Jump", "IsGrounded", "VerticalVelocity" and "LandHigh",
    /// aiming and shots from "IsAiming" and "Shoot", a hit from "TakeDamage", death from "IsDead",
    /// flight from "IsFlying" (ending in a fall, or a landing where it ends on the ground).
    /// </summary>
    public static AnimatorController ForCharacter()
    {
        var c = NewController();
        c.AddParameter("InputMagnitude", AnimatorControllerParameterType.Float)
            .AddParameter("IsGrounded", AnimatorControllerParameterType.Bool, 1f)
            .AddParameter("IsSprinting", AnimatorControllerParameterType.Bool)
            .AddParameter("VerticalVelocity", AnimatorControllerParameterType.Float)
            .AddParameter("IsDead", AnimatorControllerParameterType.Bool)
            .AddParameter("IsAiming", AnimatorControllerParameterType.Bool)
            .AddParameter("Jump", AnimatorControllerParameterType.Trigger)
            .AddParameter("LandHigh", AnimatorControllerParameterType.Trigger)
            .AddParameter("TakeDamage", AnimatorControllerParameterType.Trigger)
            .AddParameter("Shoot", AnimatorControllerParameterType.Trigger)
            .AddParameter("IsFlying", AnimatorControllerParameterType.Bool);

        DeathAndRevival(c, "IsDead");
        c.AddTransition(null, Fly, 0.3f, null, ("IsFlying", AnimatorConditionMode.If, 0f), ("IsDead", AnimatorConditionMode.IfNot, 0f));
        c.AddTransition(Fly, Land, 0.1f, null, ("IsFlying", AnimatorConditionMode.IfNot, 0f), ("IsGrounded", AnimatorConditionMode.If, 0f));
        c.AddTransition(Fly, Fall, 0.3f, null, ("IsFlying", AnimatorConditionMode.IfNot, 0f));
        c.AddTransition(null, Jump, 0.08f, null, ("Jump", AnimatorConditionMode.If, 0f), ("IsDead", AnimatorConditionMode.IfNot, 0f), ("IsFlying", AnimatorConditionMode.IfNot, 0f));
        c.AddTransition(null, Land, 0.06f, null, ("LandHigh", AnimatorConditionMode.If, 0f), ("IsDead", AnimatorConditionMode.IfNot, 0f), ("IsFlying", AnimatorConditionMode.IfNot, 0f));
        foreach (var s in Grounded)
            c.AddTransition(s, Fall, 0.2f, null, ("IsGrounded", AnimatorConditionMode.IfNot, 0f), ("VerticalVelocity", AnimatorConditionMode.Less, -1.5f));
        c.AddTransition(Jump, Land, 0.08f, 0.35f, ("IsGrounded", AnimatorConditionMode.If, 0f));
        c.AddTransition(Jump, Fall, 0.25f, 1f, ("IsGrounded", AnimatorConditionMode.IfNot, 0f));
        c.AddTransition(Fall, Land, 0.06f, null, ("IsGrounded", AnimatorConditionMode.If, 0f));
        Reactions(c, "TakeDamage", "Shoot");
        Locomotion(c, "InputMagnitude", new[] { 0f, 0.05f, 0.6f, 1.1f }, new[] { 0f, 0.05f, 0.6f, 1.1f }, "IsAiming");
        return c;
    }

    /// <summary>
    /// The controller of an NPC agent: locomotion from "Speed" in metres a second (with some play
    /// between the thresholds up and down, so a speed on the edge does not flicker), aiming from
    /// "Aiming", shots from "Attack", a hit from "Hit", death from "Dead".
    /// </summary>
    public static AnimatorController ForAgent()
    {
        var c = NewController();
        c.AddParameter("Speed", AnimatorControllerParameterType.Float)
            .AddParameter("Aiming", AnimatorControllerParameterType.Bool)
            .AddParameter("Dead", AnimatorControllerParameterType.Bool)
            .AddParameter("Attack", AnimatorControllerParameterType.Trigger)
            .AddParameter("Hit", AnimatorControllerParameterType.Trigger)
            .AddParameter("Die", AnimatorControllerParameterType.Trigger);
        DeathAndRevival(c, "Dead");
        Reactions(c, "Hit", "Attack");
        Locomotion(c, "Speed", new[] { 0f, 0.4f, 2.6f, 5.5f }, new[] { 0f, 0.2f, 2.2f, 5f }, "Aiming");
        return c;
    }

    /// <summary>Points <paramref name="pose"/> at the parameters of <see cref="ForCharacter"/>.</summary>
    public static void UseCharacterParameters(FigurePose pose)
    {
        pose.aimParameter = "IsAiming";
        pose.shotTrigger = "Shoot";
        pose.hitTrigger = "TakeDamage";
    }

    /// <summary>Points <paramref name="pose"/> at the parameters of <see cref="ForAgent"/>.</summary>
    public static void UseAgentParameters(FigurePose pose)
    {
        pose.aimParameter = "Aiming";
        pose.shotTrigger = "Attack";
        pose.hitTrigger = "Hit";
    }

    private static AnimatorController NewController()
    {
        var c = new AnimatorController()
            .AddState(Idle, 4f)
            .AddState(Walk, 1f)
            .AddState(Run, 1f)
            .AddState(Sprint, 1f)
            .AddState(Jump, 0.45f, loop: false)
            .AddState(Fall, 1f)
            .AddState(Land, 0.4f, loop: false)
            .AddState(Aim, 1.5f)
            .AddState(Shoot, 0.16f, loop: false)
            .AddState(Hit, 0.45f, loop: false)
            .AddState(Death, 1.1f, loop: false)
            .AddState(Fly, 2f);
        c.DefaultState = Idle;
        return c;
    }

    private static void DeathAndRevival(AnimatorController c, string dead)
    {
        c.AddTransition(null, Death, 0.12f, null, (dead, AnimatorConditionMode.If, 0f));
        c.AddTransition(Death, Idle, 0.3f, null, (dead, AnimatorConditionMode.IfNot, 0f));
    }

    // A hit staggers a standing figure; a shot kicks a standing one back. Either while it moves is
    // shown over the stride by the pose instead.
    private static void Reactions(AnimatorController c, string hit, string shot)
    {
        foreach (var s in Standing) c.AddTransition(s, Hit, 0.05f, null, (hit, AnimatorConditionMode.If, 0f));
        foreach (var s in Standing) c.AddTransition(s, Shoot, 0.04f, null, (shot, AnimatorConditionMode.If, 0f));
    }

    /// <summary>
    /// Transitions between the locomotion states and out of the one-shot states that end on the
    /// ground. A level is entered above <paramref name="enter"/>[level] and left below
    /// <paramref name="exit"/>[level]; standing is aiming while <paramref name="aiming"/> holds.
    /// </summary>
    private static void Locomotion(AnimatorController c, string speed, float[] enter, float[] exit, string aiming)
    {
        string[] loops = { Idle, Aim, Walk, Run, Sprint };
        foreach (var from in loops)
        {
            int a = Level(from);
            foreach (var to in loops)
            {
                if (to == from) continue;
                int b = Level(to);
                var conditions = new List<(string, AnimatorConditionMode, float)>();
                if (b > a)
                {
                    conditions.Add((speed, AnimatorConditionMode.Greater, enter[b]));
                    if (b < 3) conditions.Add((speed, AnimatorConditionMode.Less, enter[b + 1]));
                }
                else if (b < a)
                {
                    conditions.Add((speed, AnimatorConditionMode.Less, exit[b + 1]));
                    if (b > 0) conditions.Add((speed, AnimatorConditionMode.Greater, exit[b]));
                }
                if (to == Aim) conditions.Add((aiming, AnimatorConditionMode.If, 0f));
                if (to == Idle) conditions.Add((aiming, AnimatorConditionMode.IfNot, 0f));
                c.AddTransition(from, to, 0.2f, null, conditions.ToArray());
            }
        }
        // The one-shots that end standing hand over to whichever locomotion state fits.
        foreach (var from in new[] { Land, Hit, Shoot })
        {
            if (from == Shoot) c.AddTransition(Shoot, Aim, 0.1f, 1f, (aiming, AnimatorConditionMode.If, 0f), (speed, AnimatorConditionMode.Less, enter[1]));
            c.AddTransition(from, Sprint, 0.15f, 1f, (speed, AnimatorConditionMode.Greater, enter[3]));
            c.AddTransition(from, Run, 0.15f, 1f, (speed, AnimatorConditionMode.Greater, enter[2]));
            c.AddTransition(from, Walk, 0.15f, 1f, (speed, AnimatorConditionMode.Greater, enter[1]));
            c.AddTransition(from, Aim, 0.15f, 1f, (aiming, AnimatorConditionMode.If, 0f));
            c.AddTransition(from, Idle, 0.2f, 1f);
        }
    }

    private static int Level(string state) => state == Aim ? 0 : Array.IndexOf(Levels, state);
}
