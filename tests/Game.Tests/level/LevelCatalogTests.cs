/*
 * Checks the level catalog against the real level files and against damaged copies of them.
 * Shipped files are read with LevelFiles.Read and then played through the gameplay scene; edited
 * copies go into a scratch folder for LevelFiles.ReadFolder; edited text goes straight to
 * LevelFiles.Parse. Read and Parse answer with null and a problem text when a file is bad, while
 * ReadFolder logs a warning and carries on with the remaining files. The scratch folder belongs to
 * one test instance, is created by the tests that write to it, and is removed in Dispose.
 */
using System.Numerics;
using Duoform.Engine;
using Duoform.Game.core;
using Duoform.Game.level;
using Duoform.Game.scenes;
using Duoform.Game.world;
using static Duoform.Game.level.LevelCatalog;

namespace Duoform.Game.Tests.level;

/// <summary>The level files shipped with the game, the catalog that reads them, and what a damaged file does.</summary>
public sealed class LevelCatalogTests : GameTest
{
    /// <summary>
    /// Resolved beside the test binaries, so the build has to place the level files in a levels
    /// folder there.
    /// </summary>
    private static string Shipped(string file) => Path.Combine(AppContext.BaseDirectory, "levels", file);

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each theory row gets a
    /// folder name of its own. This is only the path; nothing is created on disk yet.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "duoform-levels-" + Guid.NewGuid().ToString("N"));

    public override void Dispose()
    {
        // Tests that only parse text never create the folder, and Directory.Delete throws when the
        // directory is missing.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
        base.Dispose();
    }

    /// <summary>
    /// The rows stand in play order, and the catalog test compares the third column with the
    /// catalog's titles. A new shipped level therefore needs a row here at its own position.
    /// </summary>
    public static TheoryData<string, int, string, LevelKind, CityDistrict, string, int, int, string> ShippedLevels => new()
    {
        // file, number, title, kind, district, crossing, enemies per wave, waves, the templates its mission copies
        { "01-emerald-street.json", 1, "Emerald Street", LevelKind.Streets, CityDistrict.Residential, "Emerald Street & Linden Avenue", 4, 1, "Emerald Man" },
        { "02-against-the-clock.json", 2, "Against the Clock", LevelKind.Timer, CityDistrict.Downtown, "Market Street & Tower Avenue", 6, 1, "Emerald Man" },
        { "03-three-waves.json", 3, "Three Waves", LevelKind.Streets, CityDistrict.Docks, "Emerald Street & Tower Avenue", 4, 3, "Emerald Man" },
        { "04-ride-along.json", 4, "Ride Along", LevelKind.AiCar, CityDistrict.Park, "Market Street & Linden Avenue", 4, 2, "Emerald Man Lookout" },
        { "05-hot-corners.json", 5, "Hot Corners", LevelKind.SpawnZones, CityDistrict.Park, "Market Street & Linden Avenue", 8, 1, "Emerald Man" },
        { "06-drone-strike.json", 6, "Drone Strike", LevelKind.Drones, CityDistrict.Downtown, "Market Street & Tower Avenue", 4, 2, "Drone" },
        { "07-armed-patrol.json", 7, "Armed Patrol", LevelKind.Patrol, CityDistrict.Residential, "Emerald Street & Linden Avenue", 8, 2, "Emerald Man Lookout" },
        { "08-rooftops.json", 8, "Rooftops", LevelKind.Rooftops, CityDistrict.Residential, "Emerald Street & Linden Avenue", 4, 1, "Emerald Man On The Roof" },
        { "09-central-crossing.json", 9, "Central Crossing", LevelKind.Streets, CityDistrict.Downtown, "Main Street & Central Avenue", 8, 3, "Emerald Man" },
        { "10-quay-showdown.json", 10, "Quay Showdown", LevelKind.Streets, CityDistrict.Docks, "Emerald Street & Harbour Avenue", 6, 4, "Emerald Man" },
    };

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void ShippedFile_LoadsIntoTheMissionItDescribes(string file, int number, string title, LevelKind kind, CityDistrict district,
        string crossing, int perWave, int waves, string firstTemplate)
    {
        // On a bad file the result is null and the reason lands in problem, which then serves as
        // the assertion's message.
        var level = LevelFiles.Read(Shipped(file), out string? problem);
        Assert.True(level is not null, problem);
        Assert.Equal((number, title, kind, district, perWave, waves), (level.Number, level.Title, level.Kind, level.District, level.EnemiesPerWave, level.Waves));
        Assert.Equal(crossing, CityGrid.CrossingName(level.Crossing));
        // The district is checked a second time from geometry: the quarter found at the hero's
        // start coordinates must match the one written in the file, so moving a crossing without
        // changing its district fails here.
        Assert.Equal(district, CityBuilder.Quarter(level.HeroStart.X, level.HeroStart.Z));

        // The scene builds that level's mission from the file: banner texts, counts, templates, and where the hero starts.
        GameScenes.Register();
        // The gameplay scene picks its level from this key, so it has to be stored before the
        // load.
        Settings.SetInt(StoredKeys.CurrentScene, number);
        SceneManager.LoadSceneNow(GameScenes.Gameplay);
        // Missions are stored by level number less one: level 1 is at index 0.
        var m = (MissionManager)LocalGameManager.Instance.customScenes[number - 1];
        Assert.Equal($"LEVEL {number}: {title.ToUpperInvariant()}", m.objectiveHeadingStart);
        Assert.Equal((level.Start, level.End), (m.missionStartStatement, m.missionEndStatement));
        // The third value is derived from the count and not read from the file: one wave expects
        // spawnWaves to be false, two or more expect true.
        Assert.Equal((perWave, waves, waves > 1, level.NotSpawm), (m.totalEnemiesToSpawn, m.totalWaves, m.spawnWaves, m.notSpawm));
        Assert.Equal(firstTemplate, m.enemies[0].Name);
        // Ride and patrol levels are exempt, so this test doesn't pin where they put the hero. The
        // tolerance of 0.01 absorbs float rounding.
        if (kind is not (LevelKind.AiCar or LevelKind.Patrol))
            Assert.True(Vector3.Distance(level.HeroStart, m.translatePosition!.Position) < 0.01f, $"the mission starts the hero at {m.translatePosition!.Position}");
        // Sequence equality also compares order, so the zone objects must stand under the mission
        // in the order the file lists them.
        if (kind == LevelKind.SpawnZones)
            Assert.Equal(level.Zones.Select(z => z.Crossing), m.Transform.Children.Where(t => t.Name.StartsWith("Spawn Zone", StringComparison.Ordinal)).Select(t => t.Position));
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void Catalog_ListsTheShippedLevelsInPlayOrder_WithTheTimerAtLevelTwoOnly()
    {
        // Column 2 of a row is the title. Comparing the two sequences checks the set of levels and
        // their order at once.
        Assert.Equal(ShippedLevels.Select(row => (string)row[2]), Levels.Select(l => l.Title));
        // Numbers must run 1, 2, 3 and so on without a gap or a repeat.
        Assert.Equal(Enumerable.Range(1, Levels.Count), Levels.Select(l => l.Number));
        Assert.Equal(Levels.Count, Count);
        // Assert.Single fails on no match as well as on two, and returns the match, so one line
        // proves both that there is one timer level and that it is number 2.
        Assert.Equal(2, Assert.Single(Levels, l => l.Kind == LevelKind.Timer).Number);
        Assert.All(Levels, l => Assert.True(l.Brief.Length > 0 && l.Start.Length > 0 && l.End.Length > 0, l.File));
    }

    // A field changed in an intact file (old text → new text), and the field the one log line must name.
    public static TheoryData<string, string, string, string> Damages => new()
    {
        { "not JSON", "\"title\": \"Emerald Street\",", "\"title\": \"Emerald Street\"", "file" },
        { "cut short", "\"waves\": 1", "\"waves\": ", "file" },
        { "unknown kind", "\"kind\": \"streets\"", "\"kind\": \"stealth\"", "kind" },
        { "timer off level 2", "\"kind\": \"streets\"", "\"kind\": \"timer\"", "kind" },
        { "missing field", "\"enemiesPerWave\": 4,", "", "enemiesPerWave" },
        { "out of range", "\"waves\": 1", "\"waves\": 0", "waves" },
        { "wrong type", "\"waves\": 1", "\"waves\": \"three\"", "waves" },
        { "unknown field", "\"waves\": 1", "\"wave\": 1", "wave" },
        { "empty title", "\"title\": \"Emerald Street\"", "\"title\": \"  \"", "title" },
        { "unknown district", "\"district\": \"residential\"", "\"district\": \"moon\"", "district" },
        { "two streets", "Emerald Street & Linden Avenue", "Emerald Street & Main Street", "crossing" },
        { "unknown side", "\"from\": \"west\"", "\"from\": \"up\"", "from" },
        { "start outside the city", "Emerald Street & Linden Avenue", "Emerald Street & Western Avenue", "approach" },
        { "single template with waves", "\"waves\": 1", "\"waves\": 3, \"singleEnemy\": true", "singleEnemy" },
        { "notSpawm on a street level", "\"waves\": 1", "\"waves\": 1, \"notSpawm\": true", "notSpawm" },
        { "unknown template", "\"waves\": 1", "\"waves\": 1, \"enemies\": [\"gang\", \"ninja\"]", "enemies[1]" },
        { "spawn point off the map", "\"waves\": 1", "\"waves\": 1, \"spawnPoints\": [{ \"x\": 500, \"z\": 0 }]", "spawnPoints[0]" },
        { "spot both ways", "\"waves\": 1", "\"waves\": 1, \"spawnPoints\": [{ \"ahead\": 5, \"x\": 5 }]", "spawnPoints[0]" },
        { "two drop spots", "\"waves\": 1", "\"waves\": 1, \"dropSpots\": [{ \"ahead\": 0 }, { \"ahead\": 5 }]", "dropSpots" },
        { "more crosses than spots", "\"waves\": 1", "\"waves\": 1, \"healthSets\": [{ \"count\": 3, \"spots\": [{ \"ahead\": -20 }] }]", "healthSets[0].count" },
        { "trigger past the crossing", "\"ahead\": 9", "\"ahead\": 40", "trigger.ahead" },
        { "zones on a street level", "\"waves\": 1", "\"waves\": 1, \"zones\": []", "zones" },
        { "route on a street level", "\"waves\": 1", "\"waves\": 1, \"route\": []", "route" },
    };

    /// <summary>
    /// The damaged level 1 lies beside an intact level 3. Getting back exactly { 3 } shows both
    /// that the bad file was dropped and that it didn't stop the folder from being read.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damages))]
    public void DamagedFile_IsLeftOut_WithOneLineNamingFileAndField_AndTheOthersLoad(string damage, string from, string to, string field)
    {
        Directory.CreateDirectory(_dir);
        string text = File.ReadAllText(Shipped("01-emerald-street.json"));
        // Replace returns the text unchanged when it finds nothing. If the shipped file is
        // reworded, the test stops here with a clear cause instead of later with an intact level 1
        // in the list.
        Assert.Contains(from, text);
        File.WriteAllText(Path.Combine(_dir, "01-emerald-street.json"), text.Replace(from, to));
        File.Copy(Shipped("03-three-waves.json"), Path.Combine(_dir, "03-three-waves.json"));

        var levels = LevelFiles.ReadFolder(_dir);

        Assert.Equal(new[] { 3 }, levels.Select(l => l.Number));
        // Exactly one entry at warning level or above is allowed, so a file that breaks several
        // rules must still be reported once.
        string line = Assert.Single(Logs.Entries, e => e.Level >= LogLevel.Warning).Message;
        // The colon after the field makes the match exact. Renaming "waves" to "wave" leaves an
        // unknown field and a missing one; "wave: " can't be met by a line about "waves: ", so the
        // row also pins which of the two is reported.
        Assert.StartsWith($"Level file 01-emerald-street.json: {field}: ", line);
        Assert.EndsWith("the level is left out.", line);
        Assert.True(line.Length < 240, $"{damage}: {line}");
    }

    /// <summary>
    /// The copied content is an intact level 1, so only the name can be at fault. The first two
    /// names are refused as names; the third is well formed but claims number 3, which the file
    /// beside it already has.
    /// </summary>
    [Theory]
    [InlineData("emerald-street.json", "name")]
    [InlineData("11-emerald-street.json", "name")]
    [InlineData("03-wharf.json", "number 3")]
    public void BadlyNamedFile_IsLeftOut_Likewise(string name, string named)
    {
        Directory.CreateDirectory(_dir);
        File.Copy(Shipped("03-three-waves.json"), Path.Combine(_dir, "03-three-waves.json"));
        File.Copy(Shipped("01-emerald-street.json"), Path.Combine(_dir, name));

        var levels = LevelFiles.ReadFolder(_dir);

        Assert.Equal(new[] { 3 }, levels.Select(l => l.Number));
        // With 03-wharf.json both files claim number 3, so the number alone wouldn't tell which
        // was kept. The title does.
        Assert.Equal("Three Waves", levels[0].Title);
        string line = Assert.Single(Logs.Entries, e => e.Level >= LogLevel.Warning).Message;
        Assert.StartsWith($"Level file {name}: {named}", line);
    }

    [Fact]
    public void PlacesAndSets_InAFile_AreResolvedAheadAndRightOfTheCrossing_OrInCityCoordinates()
    {
        // The extra fields are spliced in where "waves" stood, so the rest of the shipped file
        // still applies, including its crossing, its side and its trigger.
        string text = File.ReadAllText(Shipped("01-emerald-street.json")).Replace("\"waves\": 1", """
            "waves": 1, "approach": 30,
            "spawnPoints": [{ "ahead": 10, "right": -4 }, { "x": 12.5, "z": -60 }],
            "healthSets": [{ "count": 1, "spots": [{ "ahead": -20, "right": 3 }] }],
            "dropSpots": [{ "ahead": -22 }, { "ahead": -8, "right": 2 }, { "right": 15 }]
            """);

        // Bytes, name and number all come from the caller, so no file on disk is involved.
        var level = LevelFiles.Parse(System.Text.Encoding.UTF8.GetBytes(text), "01-test.json", 1, out string? problem);

        Assert.True(level is not null, problem);
        // Emerald Street & Linden Avenue is (-40, -40); from the west, ahead is east (+X) and right is south (−Z).
        Assert.Equal(new Vector3(-70f, 0f, -40f), level.HeroStart);
        // Ahead 10 and right -4 from (-40, -40) give x = -40 + 10 = -30 and z = -40 + 4 = -36. The
        // second point is given as x and z and is taken as it stands.
        Assert.Equal(new[] { new Vector3(-30f, 0f, -36f), new Vector3(12.5f, 0f, -60f) }, level.SpawnPoints);
        // Negative ahead lies on the hero's side of the crossing: x = -40 - 20 = -60, and right 3
        // gives z = -40 - 3 = -43.
        Assert.Equal(new Vector3(-60f, 0f, -43f), Assert.Single(level.HealthSets!).Spots[0]);
        // A missing ahead counts as 0, so right 15 alone gives (-40, -55).
        Assert.Equal(new Vector3(-40f, 0f, -55f), level.DropSpots![2]);
        Assert.Equal(9f, level.Trigger!.Ahead);
    }

    // The crossings a ride's pickup turns at: a closed route along the streets, turning at each one.
    [Theory]
    [InlineData("\"Emerald Street & Linden Avenue\", \"Emerald Street & Tower Avenue\", \"Market Street & Tower Avenue\", \"Market Street & Linden Avenue\"", null)]
    [InlineData("\"Emerald Street & Linden Avenue\", \"Emerald Street & Central Avenue\", \"Emerald Street & Tower Avenue\", \"Market Street & Tower Avenue\", \"Market Street & Linden Avenue\"", "route[1]")]
    [InlineData("\"Emerald Street & Linden Avenue\", \"Market Street & Tower Avenue\", \"Market Street & Linden Avenue\", \"Emerald Street & Tower Avenue\"", "route[1]")]
    [InlineData("\"Emerald Street & Linden Avenue\", \"Emerald Street & Tower Avenue\", \"Market Street & Tower Avenue\"", "route")]
    [InlineData("\"Emerald Street & Linden Avenue\", \"Emerald Street & Tower Avenue\", \"Market Street & Tower Avenue\", \"Market Street & Lindon Avenue\"", "route[3]")]
    public void RideRoute_IsAClosedRouteThatTurnsAtEachCrossing(string crossings, string? badField)
    {
        // The refused rows are, in order: a crossing driven straight through at Central Avenue, a
        // leg between two crossings that share no street, three corners that can't close along the
        // streets, and a misspelt avenue. The third is reported on the route as a whole, the
        // others on the entry concerned.
        string text = File.ReadAllText(Shipped("04-ride-along.json")).Replace("\"waves\": 2", $"\"waves\": 2, \"route\": [{crossings}]");

        var level = LevelFiles.Parse(System.Text.Encoding.UTF8.GetBytes(text), "04-ride-along.json", 4, out string? problem);

        if (badField is null)
        {
            Assert.True(level is not null, problem);
            // The names become city positions in the order given, and the first corner isn't
            // repeated at the end to close the loop.
            Assert.Equal(new[] { new Vector3(-40f, 0f, -40f), new Vector3(40f, 0f, -40f), new Vector3(40f, 0f, 40f), new Vector3(-40f, 0f, 40f) }, level.Route);
        }
        else
        {
            Assert.Null(level);
            // The colon keeps "route" apart from "route[1]", so a complaint about one entry can't
            // pass for one about the whole route.
            Assert.StartsWith(badField + ": ", problem);
        }
    }

    [Fact]
    public void MissingFolder_IsOneLine_AndNoLevels()
    {
        // The folder was never created in this test. Reading it must give an empty list and not
        // throw.
        Assert.Empty(LevelFiles.ReadFolder(_dir));
        Assert.Contains(Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(_dir, StringComparison.Ordinal));
    }
}
