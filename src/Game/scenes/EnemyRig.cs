using System.Numerics;
using Duoform.Engine;
using Duoform.Game.world;
using Duoform.Platform.Agents;
using Duoform.Platform.Figures;

namespace Duoform.Game.scenes;

/// <summary>
/// The enemy templates the missions copy: Emerald gang members, a man and a woman in the gang's
/// green, each a walking agent that reports its removal to the running mission. The templates live under an inactive
/// holder, so only their copies ever act.
/// </summary>
internal static class EnemyRig
{
    public static GameObject[] BuildTemplates(out GameObject holder)
    {
        holder = new GameObject("Enemy Templates");
        holder.SetActive(false);
        return new[]
        {
            Template(holder, "Emerald Man", female: false),
            Template(holder, "Emerald Woman", female: true),
        };
    }

    /// <summary>
    /// A variant of each gang template that does not hunt the hero (its hunt removed), named with
    /// <paramref name="suffix"/> and tuned by <paramref name="tune"/>; made beside the templates.
    /// </summary>
    public static GameObject[] Variants(GameObject[] gang, string suffix, Action<GameObject, NpcAgent> tune)
    {
        var variants = new GameObject[gang.Length];
        for (int i = 0; i < gang.Length; i++)
        {
            var copy = EngineObject.Instantiate(gang[i], gang[i].Transform.Parent);
            copy.Name = gang[i].Name + suffix;
            EngineObject.DestroyImmediate(copy.GetComponent<EnemyHunt>());
            tune(copy, copy.GetComponent<NpcAgent>()!);
            variants[i] = copy;
        }
        return variants;
    }

    private static GameObject Template(GameObject holder, string name, bool female)
    {
        var go = new GameObject(name, holder.Transform) { Tag = "Emerald" };
        var cloth = new Material(name + " Cloth", Outfits.EmeraldGreen) { Smoothness = 0.3f };
        var animator = go.AddComponent<Animator>();
        animator.Controller = FigureAnimation.ForAgent();
        var figure = FigureBuilder.Build(go.Transform, "Model", Outfits.Emerald(female), cloth);
        figure.Pose.animator = animator;
        FigureAnimation.UseAgentParameters(figure.Pose);
        figure.Outfit.BlobShadow = true;
        figure.Outfit.BlobShadowRadius = 0.55f;
        var muzzle = figure.Muzzle!.GameObject;

        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(0, 0.95f, 0);
        capsule.Radius = 0.4f;
        capsule.Height = 1.9f;

        var agent = go.AddComponent<NavMeshAgent>();
        agent.Speed = 3.2f;
        agent.AngularSpeed = 360f;
        agent.StoppingDistance = 0.5f;
        agent.Radius = 0.45f;
        agent.Height = 1.9f;

        // They come looking for the hero from across the block and trade shots at street range: they
        // keep their distance, side-step, duck behind cars and corners when shot at, and fire in
        // bursts whose aim tightens while the hero stays put in their sights.
        var npc = go.AddComponent<NpcAgent>();
        npc.faction = AgentFaction.enemy;
        npc.maxHealth = npc.health = 100f;
        npc.detectionRadius = 55f;
        npc.fieldOfView = 160f;
        npc.awarenessRadius = 8f;
        npc.memoryTime = 30f;
        npc.attackRange = 30f;
        npc.preferredRange = 15f;
        npc.minRange = 7f;
        npc.strafeDistance = 3f;
        npc.strafeInterval = 2.2f;
        npc.coverSearchRadius = 8f;
        npc.coverTime = 2.2f;
        npc.coverCooldown = 4f;
        npc.attackRate = 0.5f;
        npc.burstShots = 3;
        npc.burstInterval = 0.14f;
        npc.attackDamage = 4;
        npc.isRanged = true;
        npc.projectileSpeed = 45f;
        npc.aimErrorStart = 6f;
        npc.aimError = 1.5f;
        npc.aimSettleTime = 4f;
        npc.movingTargetError = 0.5f;
        npc.muzzle = muzzle.Transform;
        npc.wanderRadius = 5f;
        npc.removeDelay = 2f;

        go.AddComponent<EnemyHunt>().agent = npc;
        var cry = go.AddComponent<EnemyCry>();
        cry.female = female;
        npc.OnDeath.Bind(cry, nameof(EnemyCry.Cry));
        go.AddComponent<CallBackSciptOnDestroy>();
        return go;
    }
}
