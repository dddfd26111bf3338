namespace Duoform.Game.world;

/// <summary>The quarters of the city; each level is played in one of them.</summary>
public enum CityDistrict
{
    /// <summary>Glass towers by the harbour, north-east.</summary>
    Downtown,
    /// <summary>Lawns, a fountain, a pond and groves, north-west.</summary>
    Park,
    /// <summary>Houses with gardens on a grid of quiet streets, south-west.</summary>
    Residential,
    /// <summary>Warehouses, container yards and the quay, south-east.</summary>
    Docks,
}
