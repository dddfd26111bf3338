using Duoform.Game.world;

namespace Duoform.Game.level;

/// <summary>The levels of the gameplay scene, in play order: what the menu lists and the missions are built from.</summary>
public static class LevelCatalog
{
    /// <summary>
    /// How a level's enemies come: spawned by the mission round a crossing, waiting along the loop the
    /// hero rides, stepping out of spawn zones as the hero walks in, flying in as drones, holding
    /// the outer loop for the hero's own car, or holding flat roofs that only a flier reaches.
    /// </summary>
    public enum LevelKind { Streets, AiCar, SpawnZones, Drones, Patrol, Rooftops }

    /// <summary>One level: its title and banner texts, the enemies per wave, the waves, the part of the city it is played in, and its kind.</summary>
    public sealed record Level(string Title, string Brief, string Start, string End, int EnemiesPerWave, int Waves, CityDistrict District,
        LevelKind Kind = LevelKind.Streets);

    public static readonly IReadOnlyList<Level> Levels = new[]
    {
        new Level("Emerald Street", "Eliminate the Emerald gang on the block.",
            "The Emerald gang has taken the block. Eliminate all of them!",
            "The block is clear. Good work!", 4, 1, CityDistrict.Residential),
        new Level("Against the Clock", "Eliminate the gang before time runs out.",
            "Eliminate the gang within three minutes!",
            "Done with time to spare!", 6, 1, CityDistrict.Downtown),
        new Level("Three Waves", "Survive and clear three waves.",
            "They keep coming. Clear three waves!",
            "All three waves cleared!", 4, 3, CityDistrict.Docks),
        new Level("Ride Along", "Ride the pickup round the city and hold off the gang.",
            "The gang waits along the loop. Shoot them before they reach you!",
            "You rode it out. Well done!", 4, 2, CityDistrict.Park, LevelKind.AiCar),
        new Level("Hot Corners", "Walk into the gang's corners and clear what comes out.",
            "The gang waits at the marked crossings. Walk in and clear them out!",
            "The corners are clear!", 2 * 4, 1, CityDistrict.Park, LevelKind.SpawnZones),
        new Level("Drone Strike", "Shoot down the gang's drones over downtown.",
            "Gang drones over the towers! Shoot them down!",
            "The sky is clear!", 4, 2, CityDistrict.Downtown, LevelKind.Drones),
        new Level("Armed Patrol", "Take the armed car round the outer loop and clear the gang's posts.",
            "The gang holds the outer loop. Press T for the car and clear it, lap by lap!",
            "The loop is yours!", 8, 2, CityDistrict.Residential, LevelKind.Patrol),
        new Level("Rooftops", "Fly up to the gang's rooftop posts and clear them.",
            "The gang holds the rooftops. Press F to fly up and clear them out!",
            "The rooftops are clear!", 4, 1, CityDistrict.Residential, LevelKind.Rooftops),
    };

    public static int Count => Levels.Count;

    /// <summary>The number (from 1) of the first level of <paramref name="kind"/>, or 0 when there is none.</summary>
    public static int NumberOf(LevelKind kind)
    {
        for (int i = 0; i < Levels.Count; i++) if (Levels[i].Kind == kind) return i + 1;
        return 0;
    }
}
