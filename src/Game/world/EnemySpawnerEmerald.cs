using Duoform.Engine;

namespace Duoform.Game.world;

/// <summary>
/// A spawn zone: each time the hero walks in, a batch of gang members appears at its spots, one
/// per spot in order, each a copy of a template picked at random, placed under <see cref="parent"/>.
/// Every entry brings a new batch. The batch does not change any mission's count; copies that carry
/// the elimination reporter lower it as they are removed.
/// </summary>
public sealed class EnemySpawnerEmerald : Component
{
    public int totalEnemiesToSpawn;
    public GameObject[] spawnPosition = Array.Empty<GameObject>();
    public GameObject[] enemies = Array.Empty<GameObject>();
    public Transform? parent;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Player")) return;
        SpawnBatch();
    }

    /// <summary>Places one batch; a zone short of spots or templates places what it can and says so in one line.</summary>
    public int SpawnBatch()
    {
        int spawned = 0, noSpot = 0, noTemplate = 0;
        for (int i = 0; i < totalEnemiesToSpawn; i++)
        {
            if (i >= spawnPosition.Length || !Alive(spawnPosition[i])) { noSpot++; continue; }
            var template = enemies.Length > 0 ? enemies[Rng.Range(0, enemies.Length)] : null;
            if (!Alive(template)) { noTemplate++; continue; }
            var spot = spawnPosition[i].Transform;
            Instantiate(template!, spot.Position, spot.Rotation, Alive(parent) ? parent : null);
            spawned++;
        }
        if (noSpot + noTemplate > 0)
            Log.Warning($"Spawn zone '{Name}' placed {spawned} of {totalEnemiesToSpawn} enemies: {noSpot} without a spot, {noTemplate} without a template.");
        return spawned;
    }
}
