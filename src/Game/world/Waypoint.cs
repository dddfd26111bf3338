using Duoform.Engine;

namespace Duoform.Game.world;

/// <summary>A route marker: seen while the route is laid out, hidden once play starts.</summary>
public sealed class Waypoint : Component
{
    protected override void Start()
    {
        var r = GetComponent<Renderer>();
        if (r is not null) r.Enabled = false;
    }
}
