using System.Numerics;

namespace Duoform.Engine;

/// <summary>How a <see cref="NavGrid"/> is laid over the scene.</summary>
public sealed record NavGridSettings
{
    /// <summary>Lower corner of the area; its Y is the lowest ground searched for.</summary>
    public Vector3 Min { get; init; } = new(-50f, -10f, -50f);
    /// <summary>Upper corner; ground is searched for downwards from its Y.</summary>
    public Vector3 Max { get; init; } = new(50f, 50f, 50f);
    public float CellSize { get; init; } = 1f;
    /// <summary>Layers whose static colliders' tops are ground; 0 = the flat plane at <see cref="PlaneHeight"/>.</summary>
    public int GroundLayers { get; init; }
    public float PlaneHeight { get; init; }
    /// <summary>Layers whose static colliders block walking.</summary>
    public int ObstacleLayers { get; init; } = Physics.AllLayers;
    /// <summary>Clearance kept from obstacles.</summary>
    public float AgentRadius { get; init; } = 0.4f;
    public float AgentHeight { get; init; } = 1.8f;
    /// <summary>Obstacles lower than this above the ground are stepped over.</summary>
    public float StepHeight { get; init; } = 0.4f;

    internal NavGridSettings Sanitised()
    {
        static float F(float v, float d) => float.IsFinite(v) ? v : d;
        var min = Vector3.Min(Min, Max);
        var max = Vector3.Max(Min, Max);
        float cell = F(CellSize, 1f);
        if (cell <= 0.05f) cell = 0.05f;
        // Keep the grid within a size a level can hold (about four million cells).
        float span = MathF.Max(max.X - min.X, max.Z - min.Z);
        if (span / cell > 2048f) { Log.Warning($"NavGrid: cell size {cell} is too fine for the area; using {span / 2048f}."); cell = span / 2048f; }
        return this with
        {
            Min = min, Max = max, CellSize = cell,
            AgentRadius = MathF.Max(0f, F(AgentRadius, 0.4f)),
            AgentHeight = MathF.Max(0.1f, F(AgentHeight, 1.8f)),
            StepHeight = MathF.Max(0f, F(StepHeight, 0.4f)),
            PlaneHeight = F(PlaneHeight, 0f),
        };
    }
}
