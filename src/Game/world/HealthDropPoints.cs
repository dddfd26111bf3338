using Duoform.Engine;

namespace Duoform.Game.world;

/// <summary>One set of health pickups: the points they may land on and how many to place.</summary>
public sealed class HealthDropPoints
{
    public List<Transform> dropPoints = new();
    public int totalHealthToSpawn;

    public override string ToString() => $"{totalHealthToSpawn} over {dropPoints.Count} points";
}
