using Duoform.Game.world;

namespace Duoform.Game.level;

/// <summary>The levels of the gameplay scene, in play order: what the menu lists and the missions are built from.</summary>
public static class LevelCatalog
{
    /// <summary>One level: its title and banner texts, the enemies per wave, the waves, and the part of the city it is played in.</summary>
    public sealed record Level(string Title, string Brief, string Start, string End, int EnemiesPerWave, int Waves, CityDistrict District);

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
    };

    public static int Count => Levels.Count;
}
