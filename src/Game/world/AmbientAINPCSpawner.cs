using Duoform.Engine;
using Duoform.Game.core;
using Duoform.Platform.Agents;

namespace Duoform.Game.world;

/// <summary>
/// The city's ambient life: pedestrians, police and criminals, copies of their templates placed at
/// the spawn points. Every 10 seconds the pedestrian tick and the police tick each draw a template
/// and a point; a tick places a copy at that point, or at the next one far enough from the player,
/// unless its group is at its live cap, and keeps the copy in the group's list. Dead entries are
/// dropped from the lists as the ticks come round. The criminal tick is not scheduled: the criminals
/// placed at the start are all there are. A few of each are placed at the start, so the streets are
/// not empty for the first ten seconds.
/// </summary>
public sealed class AmbientAINPCSpawner : ComponentSingleton<AmbientAINPCSpawner>
{
    public const float TickInterval = 10f;

    public Transform[] allPoints = Array.Empty<Transform>();
    public GameObject[] ambientAIPrefabs = Array.Empty<GameObject>();
    public GameObject[] ambientPolicePrefabs = Array.Empty<GameObject>();
    public GameObject[] ambientCriminalPrefabs = Array.Empty<GameObject>();

    /// <summary>Most live members of each group: a city that only grows would end up crawling.</summary>
    public int maxAmbientNPC = 12, maxAmbientPolice = 4, maxAmbientCriminals = 4;
    /// <summary>Members of each group placed when the spawner starts.</summary>
    public int startAmbientNPC, startAmbientPolice, startAmbientCriminals;
    /// <summary>No one appears closer to the player than this.</summary>
    public float minPlayerDistance = 30f;
    /// <summary>Where the copies are placed in the hierarchy; the scene's root when empty.</summary>
    public Transform? parent;

    private readonly List<Transform> allAmbientNPCAI = new();
    private readonly List<Transform> allAmbientNPCCriminals = new();
    private readonly List<Transform> allAmbientNPCAIPolice = new();

    [NonSerialized] private int _warned, _placed;

    /// <summary>The live members of each group, as the ticks last counted them.</summary>
    public IReadOnlyList<Transform> Pedestrians => allAmbientNPCAI;
    public IReadOnlyList<Transform> Police => allAmbientNPCAIPolice;
    public IReadOnlyList<Transform> Criminals => allAmbientNPCCriminals;

    protected override void Start()
    {
        InvokeRepeating(nameof(spawnAmbientNPC), TickInterval, TickInterval);
        InvokeRepeating(nameof(spawnAmbientPolice), TickInterval, TickInterval);
        for (int i = 0; i < startAmbientNPC; i++) spawnAmbientNPC();
        for (int i = 0; i < startAmbientPolice; i++) spawnAmbientPolice();
        for (int i = 0; i < startAmbientCriminals; i++) spawnAmbientCriminals();
    }

    public void spawnAmbientNPC() => Tick(ambientAIPrefabs, allAmbientNPCAI, maxAmbientNPC, 1, "pedestrian");

    public void spawnAmbientPolice() => Tick(ambientPolicePrefabs, allAmbientNPCAIPolice, maxAmbientPolice, 2, "police");

    public void spawnAmbientCriminals() => Tick(ambientCriminalPrefabs, allAmbientNPCCriminals, maxAmbientCriminals, 4, "criminal");

    /// <summary>Every registered criminal forgets its targets (the player changed form), in list order.</summary>
    public void ClearTargets()
    {
        for (int i = 0; i < allAmbientNPCCriminals.Count; i++)
        {
            var t = allAmbientNPCCriminals[i];
            if (!Alive(t)) continue;
            t.GetComponent<NpcAgent>()?.ClearTargets();
        }
    }

    private void Tick(GameObject[] templates, List<Transform> live, int cap, int group, string name)
    {
        int t = Rng.Range(0, templates.Length);
        int p = Rng.Range(0, allPoints.Length);
        live.RemoveAll(static x => !Alive(x));
        if (templates.Length == 0 || allPoints.Length == 0)
        {
            Warn(group, $"Ambient spawner has no {name} {(templates.Length == 0 ? "templates" : "spawn points")}; none are placed.");
            return;
        }
        if (live.Count >= cap) return;
        var template = templates[t];
        if (!Alive(template))
        {
            Warn(group << 4, $"Ambient spawner's {name} template {t} is missing; that tick places nothing.");
            return;
        }
        var point = PointAwayFromPlayer(p);
        if (point is null) return;
        var copy = Instantiate(template, point.Position, point.Rotation, Alive(parent) ? parent : null);
        copy.Name = template.Name + " " + ++_placed;
        live.Add(copy.Transform);
    }

    /// <summary>The drawn point, or the next one round far enough from the player; null when every point is too near.</summary>
    private Transform? PointAwayFromPlayer(int first)
    {
        var player = GameObject.FindWithTag("Player");
        float min2 = minPlayerDistance * minPlayerDistance;
        for (int k = 0; k < allPoints.Length; k++)
        {
            var point = allPoints[(first + k) % allPoints.Length];
            if (!Alive(point)) continue;
            if (player is null || System.Numerics.Vector3.DistanceSquared(point.Position, player.Transform.Position) >= min2) return point;
        }
        return null;
    }

    // Once per problem and spawner; a spawner the accessor had to make (no scene set it up) stays quiet.
    private void Warn(int key, string message)
    {
        if ((_warned & key) != 0 || (GameObject.HideFlags & HideFlags.HideAndDontSave) != 0) return;
        _warned |= key;
        Log.Warning(message);
    }
}
