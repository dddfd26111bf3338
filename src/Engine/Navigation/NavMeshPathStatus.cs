namespace Duoform.Engine;

/// <summary>How far a planned path goes.</summary>
public enum NavMeshPathStatus
{
    /// <summary>The path ends at the destination.</summary>
    PathComplete,
    /// <summary>The destination cannot be reached; the path ends at the reachable point nearest to it.</summary>
    PathPartial,
    /// <summary>No path: the start is off the walk grid, or nothing was planned.</summary>
    PathInvalid,
}
