using Duoform.Engine;
using Duoform.Game.core;

namespace Duoform.Game.world;

/// <summary>
/// Health pickups placed in sets: activating a set hides every pickup placed before and copies
/// the pickup template onto randomly chosen points of the set (each draw on its own, so two may
/// share a point). Copies are only hidden, never removed. Nothing happens by itself; the scene
/// binds the operations to its events.
/// </summary>
public sealed class HealthDropManager : ComponentSingleton<HealthDropManager>
{
    public GameObject? healthPrafab;
    public HealthDropPoints[] dropInfo = Array.Empty<HealthDropPoints>();
    /// <summary>Every copy this manager made, in order of making; filled by the manager.</summary>
    public List<GameObject> spawnedHealthPrefabs = new();
    [NonSerialized] private int currentIndex;
    [SerializeField] private Transform? tempPosition;
    // The picks have a stream of their own, seeded from the run's seed: the same seed places the same
    // pickups, and placing them leaves the game's one random source (the gang's choices) as it was.
    [NonSerialized] private Random? _picks;

    /// <summary>The active set.</summary>
    public int CurrentIndex => currentIndex;

    /// <summary>Makes set <paramref name="i"/> the active one: the placed pickups hide and the set's are placed.</summary>
    public void SetIndex(int i)
    {
        if (i < 0 || i >= dropInfo.Length || dropInfo[i] is null)
        {
            Log.Warning($"Health drops on '{Name}' have no set {i} (0..{dropInfo.Length - 1}); the pickups stay as they are.");
            return;
        }
        currentIndex = i;
        HideAllHeath();
        SpawnHealth();
    }

    /// <summary>Hides the placed pickups and places the current set's.</summary>
    public void Init()
    {
        HideAllHeath();
        SpawnHealth();
    }

    /// <summary>Places the current set's pickups, leaving the earlier ones as they are.</summary>
    public void SpawnHealth()
    {
        var set = currentIndex < dropInfo.Length ? dropInfo[currentIndex] : null;
        if (set is null || set.totalHealthToSpawn <= 0) return;
        if (!Alive(healthPrafab))
        {
            Log.Warning($"Health drops on '{Name}' have no pickup to copy; set {currentIndex} places nothing.");
            return;
        }
        var points = set.dropPoints;
        if (points.Count == 0)
        {
            Log.Warning($"Health drop set {currentIndex} has no points; it places nothing.");
            return;
        }
        for (int n = 0; n < set.totalHealthToSpawn; n++)
        {
            _picks ??= new Random(unchecked(Rng.Seed * 7919 + 17));
            var point = points[_picks.Next(points.Count)];
            if (!Alive(point)) continue;
            tempPosition = point;
            var copy = Instantiate(healthPrafab!);
            copy.Transform.Position = point.Position;
            spawnedHealthPrefabs.Add(copy);
        }
    }

    /// <summary>Switches off every pickup this manager placed.</summary>
    public void HideAllHeath()
    {
        foreach (var copy in spawnedHealthPrefabs)
            if (Alive(copy)) copy.SetActive(false);
    }
}
