using Duoform.Engine;

namespace Duoform.Game.world;

/// <summary>Marks a point where the ambient spawner may place someone; shown as a green sphere in the debug view.</summary>
public sealed class AmbientNPCAiSpawnPoint : Component, IDrawGizmos
{
    public void OnDrawGizmos()
    {
        Gizmos.Color = Color.Green;
        Gizmos.DrawWireSphere(Transform.Position, 1f);
    }
}
