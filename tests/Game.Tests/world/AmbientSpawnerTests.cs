/*
 * Checks how AmbientAINPCSpawner fills a scene with pedestrians, police and criminals: the
 * starting crowd, the ten-second ticks, the caps, the distance kept from the player, and the
 * behaviour when templates or points are missing. Spawner builds a small scene with one template
 * per group and lets a test change the fields through configure before any frame runs. Each test
 * then runs one frame, so that the spawner has started, and moves game time on with Seconds before
 * it reads the group lists.
 */
using System.Numerics;
using Duoform.Engine;
using Duoform.Game.world;
using Duoform.Platform.Agents;

namespace Duoform.Game.Tests.world;

public sealed class AmbientSpawnerTests : GameTest
{
    /// <summary>A spawner with points in a row along +X from x = 50 and one template per group (each an agent).</summary>
    private static AmbientAINPCSpawner Spawner(int points = 6, int cap = 3, Action<AmbientAINPCSpawner>? configure = null)
    {
        AmbientAINPCSpawner s = null!;
        Runtime.Batch(() =>
        {
            var holder = new GameObject("Templates");
            // The templates hang under an inactive holder, so they are inactive in the scene and
            // do not act as agents themselves.
            holder.SetActive(false);
            GameObject Template(string name, AgentFaction faction)
            {
                var t = new GameObject(name, holder.Transform);
                var npc = t.AddComponent<NpcAgent>();
                npc.faction = faction;
                // Without wandering, a placed agent stays on its point, which the exact position
                // comparison in the tick test relies on.
                npc.wanderRadius = 0f;
                return t;
            }
            var go = new GameObject("Ambient");
            s = go.AddComponent<AmbientAINPCSpawner>();
            s.allPoints = Enumerable.Range(0, points).Select(i =>
            {
                var p = new GameObject($"Point {i}");
                p.AddComponent<AmbientNPCAiSpawnPoint>();
                // With the default six points this gives x = 50, 60, 70, 80, 90 and 100.
                p.Transform.Position = new Vector3(50f + i * 10f, 0f, 0f);
                return p.Transform;
            }).ToArray();
            s.ambientAIPrefabs = new[] { Template("Walker", AgentFaction.civilian) };
            s.ambientPolicePrefabs = new[] { Template("Officer", AgentFaction.police) };
            s.ambientCriminalPrefabs = new[] { Template("Crook", AgentFaction.criminal) };
            s.maxAmbientNPC = s.maxAmbientPolice = s.maxAmbientCriminals = cap;
            s.parent = new GameObject("People").Transform;
            // Runs last so that a test can override any of the values above, the cap included.
            configure?.Invoke(s);
        });
        return s;
    }

    /// <summary>
    /// Nothing here hands the hero to the spawner, which has to find it in the scene by itself.
    /// </summary>
    private static GameObject Player(Vector3 at)
    {
        var p = new GameObject("Hero") { Tag = "Player" };
        p.Transform.Position = at;
        return p;
    }

    [Fact]
    public void Ticks_PlaceAPedestrianAndAnOfficerEveryTenSeconds_NoCriminals()
    {
        // The cap of 10 is well above the three ticks tested, so it cannot be what limits the
        // counts.
        var s = Spawner(cap: 10);
        Frames(1);

        // Stops just short of the first tick; the 0.2 seconds that follow cross the ten-second
        // mark, and the 20 after that cross the marks at 20 and 30, giving three of each group.
        Seconds(9.9f);
        Assert.Empty(s.Pedestrians);
        Seconds(0.2f);
        Assert.Single(s.Pedestrians);
        Assert.Single(s.Police);
        Seconds(20f);

        Assert.Equal(3, s.Pedestrians.Count);
        Assert.Equal(3, s.Police.Count);
        Assert.Empty(s.Criminals);
        Assert.All(s.Pedestrians, t => Assert.Same(s.parent, t.Parent));
        Assert.All(s.Pedestrians, t => Assert.Contains(s.allPoints, p => p.Position == t.Position));
        Assert.All(s.Police, t => Assert.Equal(AgentFaction.police, t.GetComponent<NpcAgent>()!.faction));
    }

    [Fact]
    public void Groups_StayUnderTheirCaps_AndDeadEntriesAreDroppedAndReplaced()
    {
        var s = Spawner(cap: 3);
        Frames(1);
        // Long enough for about ten ticks, so only the cap can hold each group at three.
        Seconds(100f, 1f / 30f);
        Assert.Equal(3, s.Pedestrians.Count);
        Assert.Equal(3, s.Police.Count);
        // Counting the parent's children as well would reveal a walker that was placed but never
        // listed.
        Assert.Equal(3, s.parent!.Children.Count(t => t.Name.StartsWith("Walker")));

        EngineObject.Destroy(s.Pedestrians[0].GameObject);
        EngineObject.Destroy(s.Pedestrians[1].GameObject);
        Seconds(10f, 1f / 30f);
        // One survivor plus one new pedestrian: a tick replaces a single loss, so the second has
        // to wait for the next ten seconds.
        Assert.Equal(2, s.Pedestrians.Count);
        Assert.All(s.Pedestrians, t => Assert.True(t.IsAlive));
        Seconds(10f, 1f / 30f);
        Assert.Equal(3, s.Pedestrians.Count);
    }

    [Fact]
    public void Start_PlacesTheStartingCrowd_CriminalsIncluded()
    {
        // Six criminals are asked for against a cap of four, so the cap trims the starting crowd
        // too.
        var s = Spawner(cap: 4, configure: x => { x.startAmbientNPC = 3; x.startAmbientPolice = 1; x.startAmbientCriminals = 6; });

        Frames(1);

        Assert.Equal(3, s.Pedestrians.Count);
        Assert.Single(s.Police);
        Assert.Equal(4, s.Criminals.Count);
    }

    /// <summary>
    /// With 20 the points at x = 50 and 60 are too near, being 0 and 10 away. The four from x = 70
    /// on remain for five pedestrians, so a point may serve more than once.
    /// </summary>
    [Theory]
    [InlineData(20f, 5)]   // the hero stands at the first point: the others are far enough
    [InlineData(1000f, 0)] // every point is near the hero: nothing appears
    public void NoOneAppearsNearThePlayer(float nearDistance, int expected)
    {
        Player(new Vector3(50f, 0f, 0f));
        var s = Spawner(cap: 10, configure: x => { x.minPlayerDistance = nearDistance; x.startAmbientNPC = 5; });

        Frames(1);

        Assert.Equal(expected, s.Pedestrians.Count);
        Assert.All(s.Pedestrians, t => Assert.True(Vector3.Distance(t.Position, new Vector3(50f, 0f, 0f)) >= nearDistance));
    }

    /// <summary>
    /// Each entry is a name for the failure message and a change passed to Spawner as configure. A
    /// null template has to count as no template, although the array is not empty.
    /// </summary>
    public static TheoryData<string, Action<AmbientAINPCSpawner>> Empty => new()
    {
        { "no templates", s => s.ambientAIPrefabs = Array.Empty<GameObject>() },
        { "no points", s => s.allPoints = Array.Empty<Transform>() },
        { "a missing template", s => s.ambientAIPrefabs = new GameObject[] { null! } },
    };

    [Theory]
    [MemberData(nameof(Empty))]
    public void SpawnerShortOfTemplatesOrPoints_PlacesNothing_SayingSoOnce(string what, Action<AmbientAINPCSpawner> breakIt)
    {
        var s = Spawner(cap: 10, configure: breakIt);
        Frames(1);

        // Covers four ticks, so a warning repeated on each of them would break the Assert.Single
        // below.
        Seconds(45f, 1f / 30f);

        Assert.True(s.Pedestrians.Count == 0, what);
        Assert.Single(Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("pedestrian"));
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void SpawnerMadeByTheAccessor_HasNothingToPlace_AndSaysNothing()
    {
        // The accessor makes a spawner with none of the fields set by Spawner, and this bare state
        // must stay silent, unlike the emptied one tested above.
        var s = AmbientAINPCSpawner.Instance;
        Frames(1);
        Seconds(25f, 1f / 30f);

        Assert.Empty(s.Pedestrians);
        Assert.Empty(Logs.Entries);
        s.ClearTargets();
    }

    [Fact]
    public void ClearTargets_MakesEachCriminalForgetItsTargets_AndWithNoneDoesNothing()
    {
        var empty = Spawner();
        Frames(1);
        empty.ClearTargets();
        Assert.Empty(Logs.Entries);
        // Removed at once, so the two spawners never exist side by side.
        EngineObject.DestroyImmediate(empty.GameObject);

        var s = Spawner(cap: 3, configure: x => x.startAmbientCriminals = 2);
        Frames(1);
        var prey = new GameObject("Prey").Transform;
        foreach (var c in s.Criminals) c.GetComponent<NpcAgent>()!.targets.Add(prey);

        s.ClearTargets();

        Assert.All(s.Criminals, c => Assert.Empty(c.GetComponent<NpcAgent>()!.targets));
    }
}
