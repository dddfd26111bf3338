/*
 * Turns a folder of JSON files into the sorted array that LevelCatalog caches and serves.
 * ReadFolder passes each path to Read, which takes the level number from the file name and hands
 * the bytes to Parse. Parse deserialises them into a LevelFileData, where a missing field stays
 * null, and a new Checker turns that into a Level. Inside the Checker a wrong field throws
 * BadField; Parse catches it and returns null with the text, which ReadFolder logs before it goes
 * on to the next file. The Checker must resolve the crossing and the hero's direction before it
 * reads any spots, because spots can be offsets from them.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;
using Duoform.Engine;
using Duoform.Game.world;
using static Duoform.Game.level.LevelCatalog;

namespace Duoform.Game.level;

/// <summary>
/// Reads level files into <see cref="Level"/>s. A file is checked whole before its level is taken:
/// the first thing wrong in it (not JSON, a field of the wrong type or unknown, a value missing or
/// out of range, a name the city does not have) is one log line naming the file and the field.
/// </summary>
public static partial class LevelFiles
{
    /// <summary>The levels of the files in <paramref name="folder"/>, by number; each bad file is logged and left out.</summary>
    public static Level[] ReadFolder(string folder)
    {
        // A missing folder counts as an IOException here, so it ends in one warning and an empty
        // array rather than stopping the game.
        string[] files;
        try
        {
            files = Directory.GetFiles(folder, "*.json");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning($"Level folder {folder} cannot be read ({e.Message}); there are no levels to play.");
            return Array.Empty<Level>();
        }
        // GetFiles promises no order, so the sort fixes which of two files with the same number
        // wins: of 03-a.json and 03-b.json, the first is kept and the second is logged and left
        // out.
        Array.Sort(files, StringComparer.Ordinal);
        var levels = new List<Level>(files.Length);
        foreach (var path in files)
        {
            if (Read(path, out string? problem) is not { } level)
            {
                Log.Warning($"Level file {Path.GetFileName(path)}: {problem}; the level is left out.");
                continue;
            }
            if (levels.Find(l => l.Number == level.Number) is { } taken)
            {
                Log.Warning($"Level file {Path.GetFileName(path)}: number {level.Number} is already {taken.File}'s; the level is left out.");
                continue;
            }
            levels.Add(level);
        }
        // Covers only a folder with no .json files at all; when files exist but are all bad, each
        // has already logged its own line.
        if (files.Length == 0) Log.Warning($"Level folder {folder} holds no level files; there are no levels to play.");
        // LevelCatalog depends on ascending numbers: Count reads the last entry, and Playable and
        // NextAfter stop at the first match.
        levels.Sort((a, b) => a.Number.CompareTo(b.Number));
        return levels.ToArray();
    }

    /// <summary>The level of the file at <paramref name="path"/>, or null with <paramref name="problem"/> saying which field is wrong and how.</summary>
    public static Level? Read(string path, out string? problem)
    {
        string name = Path.GetFileName(path);
        var m = NumberPrefix().Match(name);
        // The pattern's \d also accepts digits of other scripts, which TryParse refuses, hence the
        // second test. "00-x.json" passes both and fails on number < 1, while "1-x.json" already
        // fails the pattern, which wants two digits.
        if (!m.Success || !int.TryParse(m.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out int number) || number < 1 || number > MaxLevels)
        {
            problem = $"name: must start with the level's number, 01 to {MaxLevels:00}, and a dash (01-emerald-street.json)";
            return null;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot be read ({e.Message})";
            return null;
        }
        return Parse(bytes, name, number, out problem);
    }

    /// <summary>The level described by <paramref name="json"/> as level <paramref name="number"/>, or null with the problem.</summary>
    public static Level? Parse(ReadOnlySpan<byte> json, string file, int number, out string? problem)
    {
        LevelFileData? data;
        try
        {
            // The generated context at the end holds the reading rules: camelCase names, comments
            // and trailing commas allowed, and an unknown field raises a JsonException instead of
            // being ignored.
            data = JsonSerializer.Deserialize(json, LevelJsonContext.Default.LevelFileData);
        }
        catch (JsonException e)
        {
            problem = JsonProblem(e);
            return null;
        }
        // A file holding only the JSON literal null deserialises without an exception, so it has
        // to be caught here.
        if (data is null)
        {
            problem = "file: holds no level object";
            return null;
        }
        try
        {
            problem = null;
            // A Checker keeps the crossing and direction of one level in its fields, so each parse
            // makes its own. Only BadField is turned into a problem text; another exception type
            // would pass through to the caller.
            return new Checker(file, number).Level(data);
        }
        catch (BadField bad)
        {
            problem = bad.Message;
            return null;
        }
    }

    [GeneratedRegex(@"^(\d{2})-.+\.json$", RegexOptions.CultureInvariant)]
    private static partial Regex NumberPrefix();

    /// <summary>
    /// Picks the field name out of the serializer's own exception text, as JsonException has no
    /// property for it. If that wording changes, an unknown field is reported as invalid JSON
    /// instead.
    /// </summary>
    [GeneratedRegex(@"'([^']+)' could not be mapped", RegexOptions.CultureInvariant)]
    private static partial Regex UnknownMember();

    /// <summary>
    /// Sorts a JsonException into three reports by its message: an unknown field, a value of the
    /// wrong type, or text that is not JSON. LineNumber counts from zero, so one is added to match
    /// what an editor shows.
    /// </summary>
    private static string JsonProblem(JsonException e)
    {
        string line = e.LineNumber is { } l ? $" (line {l + 1})" : "";
        var unknown = UnknownMember().Match(e.Message);
        if (unknown.Success)
        {
            string at = FieldOf(e.Path), name = unknown.Groups[1].Value;
            // The path may stop at the enclosing object or already include the unknown field, so
            // the name is added only when it is not there. Path "$" with "titel" gives "titel";
            // "$.zones[0]" with "form" gives "zones[0].form".
            if (!at.EndsWith(name, StringComparison.Ordinal)) at = at == "file" ? name : at + "." + name;
            return $"{at}: no such field{line}";
        }
        string field = FieldOf(e.Path);
        if (!e.Message.Contains("could not be converted", StringComparison.Ordinal)) return $"file: not valid JSON{line}";
        // A wrong type at the root, such as an array where the level object should be, has no
        // field to name and gets its own wording.
        return field == "file" ? $"file: not a level object{line}" : $"{field}: not a value of the field's type{line}";
    }

    /// <summary>
    /// Turns a JSON path into the field name used in messages: "$.zones[0].from" becomes
    /// "zones[0].from", and the root or an absent path becomes "file".
    /// </summary>
    private static string FieldOf(string? path) => string.IsNullOrEmpty(path) || path == "$" ? "file" : path.StartsWith("$.", StringComparison.Ordinal) ? path[2..] : path;

    /// <summary>
    /// Leaves the nested checks in one step from any depth; its message, "field: problem", is the
    /// text Parse hands back.
    /// </summary>
    private sealed class BadField(string field, string problem) : Exception($"{field}: {problem}");

    /// <summary>Turns a file's fields into a level, throwing <see cref="BadField"/> at the first one that is wrong.</summary>
    private sealed class Checker(string file, int number)
    {
        /// <summary>
        /// Set early in Level and read by Place, which needs both to turn an ahead/right offset
        /// into world coordinates.
        /// </summary>
        private Vector3 _crossing, _ahead;

        /// <summary>
        /// Checks run from top to bottom and the first failure ends them, so a file with several
        /// mistakes shows them one load at a time.
        /// </summary>
        public Level Level(LevelFileData d)
        {
            string title = Text(d.Title, "title", 18);
            string brief = Text(d.Brief, "brief", 100);
            string start = Text(d.Start, "start", 160);
            string end = Text(d.End, "end", 160);
            var kind = Kind(d.Kind);
            // Holds in both directions: level 2 must be the timer level and no other number may
            // be. A "timer" in level 3 gives true != false and throws, and so does "streets" in
            // level 2.
            if (kind == LevelKind.Timer != (number == 2))
                throw new BadField("kind", number == 2 ? "level 2 is the timer level: its kind must be \"timer\"" : "only level 2 can be the timer level");
            var district = Named<CityDistrict>(d.District, "district");
            _crossing = CityGrid.Crossing(d.Crossing) ?? throw new BadField("crossing",
                d.Crossing is null ? "missing" : $"\"{d.Crossing}\" is not a street and an avenue of the city, as in \"Emerald Street & Linden Avenue\"");
            _ahead = Ahead(d.From, "from");
            // The start is computed as Level.HeroStart does it. With from "west" the hero faces
            // +X, so the default approach of 26 puts the start 26 m towards -X from the crossing,
            // and that point must lie inside the city.
            float approach = Range(d.Approach ?? DefaultApproach, "approach", 8f, 60f);
            if (!CityGrid.Inside(_crossing - _ahead * approach))
                throw new BadField("approach", $"the hero would start outside the city, {approach} m {d.From} of {d.Crossing}");
            int perWave = Range(d.EnemiesPerWave ?? throw new BadField("enemiesPerWave", "missing"), "enemiesPerWave", 1, 30);
            int waves = Range(d.Waves ?? 1, "waves", 1, 10);

            var enemies = d.Enemies is null ? DefaultEnemies(kind) : Enemies(d.Enemies);
            if (d.SingleEnemy && waves > 1)
                throw new BadField("singleEnemy", "a single-template level counts no waves, so with more than one it would never end");
            // ?? binds more loosely than ==, so this reads as the file's value or else (kind ==
            // SpawnZones). The check below then allows only the value the kind implies, so writing
            // the field can confirm it but not change it.
            bool notSpawm = d.NotSpawm ?? kind == LevelKind.SpawnZones;
            if (notSpawm != (kind == LevelKind.SpawnZones))
                throw new BadField("notSpawm", kind == LevelKind.SpawnZones
                    ? "a spawnZones level's gang comes from its zones, so the mission spawns none: it must be true"
                    : "only a spawnZones level has enemies the mission does not spawn");

            Zone[] zones = Array.Empty<Zone>();
            if (kind == LevelKind.SpawnZones)
            {
                var given = d.Zones ?? throw new BadField("zones", "missing: a spawnZones level needs at least one zone");
                if (given.Length == 0) throw new BadField("zones", "empty: a spawnZones level needs at least one zone");
                zones = new Zone[given.Length];
                for (int i = 0; i < given.Length; i++)
                {
                    // An array in the file may contain a literal null, so each entry is tested
                    // before its fields are read.
                    var z = given[i] ?? throw new BadField($"zones[{i}]", "missing");
                    var c = CityGrid.Crossing(z.Crossing) ?? throw new BadField($"zones[{i}].crossing", $"\"{z.Crossing}\" is not a street and an avenue of the city");
                    zones[i] = new Zone(c, Ahead(z.From, $"zones[{i}].from"));
                }
            }
            else if (d.Zones is not null) throw new BadField("zones", "only a spawnZones level has zones");

            if (kind == LevelKind.Rooftops && d.SpawnPoints is not null)
                throw new BadField("spawnPoints", "a rooftops level's gang stands on the flat roofs nearest its crossing");
            // A list left out stays null, which Level reads as taking the scene's default for the
            // kind; an empty list is an error instead.
            var spawns = Places(d.SpawnPoints, "spawnPoints", 1, 64);
            // An omitted route is fine for any kind; a given one is checked for a ride level and
            // refused for the others.
            var route = d.Route is null ? null : kind == LevelKind.AiCar ? Route(d.Route) : throw new BadField("route", "only a ride level has a route");
            var drops = Places(d.DropSpots, "dropSpots", 3, 3);
            HealthSet[]? health = null;
            if (d.HealthSets is { } sets)
            {
                if (sets.Length == 0) throw new BadField("healthSets", "empty: give at least the set placed at the start");
                health = new HealthSet[sets.Length];
                for (int i = 0; i < sets.Length; i++)
                {
                    string at = $"healthSets[{i}]";
                    var s = sets[i] ?? throw new BadField(at, "missing");
                    // The spots come before the count because their number is its upper limit:
                    // with 3 spots a count of 3 passes and 4 is refused.
                    var spots = Places(s.Spots, at + ".spots", 1, 16) ?? throw new BadField(at + ".spots", "missing");
                    int count = Range(s.Count ?? throw new BadField(at + ".count", "missing"), at + ".count", 1, spots.Count);
                    health[i] = new HealthSet(count, spots);
                }
            }
            RouteTrigger? trigger = null;
            // The distance runs from the hero's start, so capping it at the approach keeps the
            // trigger between the start and the crossing. With an approach of 26, 26 lies on the
            // crossing's centre and 27 is refused.
            if (d.Trigger is { } t)
                trigger = new RouteTrigger(Range(t.Ahead ?? throw new BadField("trigger.ahead", "missing"), "trigger.ahead", 1f, approach),
                    Text(t.Text, "trigger.text", 160));

            return new Level(title, brief, start, end, perWave, waves, district, kind)
            {
                Number = number, File = file, Crossing = _crossing, Ahead = _ahead, Approach = approach,
                Enemies = enemies, SingleEnemy = d.SingleEnemy, NotSpawm = notSpawm, SpawnPoints = spawns, Zones = zones,
                DropSpots = drops, HealthSets = health, Trigger = trigger, Route = route,
            };
        }

        // A closed route that turns at every crossing it names, each leg along one street.
        private static Vector3[] Route(string?[] names)
        {
            if (names.Length < 4 || names.Length > 16) throw new BadField("route", $"{names.Length} crossings, it takes 4 to 16 (the corners where it turns)");
            var at = new Vector3[names.Length];
            for (int i = 0; i < names.Length; i++)
                at[i] = CityGrid.Crossing(names[i]) ?? throw new BadField($"route[{i}]", $"\"{names[i]}\" is not a street and an avenue of the city");
            // The indices wrap round, so the closing leg and the corners at both ends of the list
            // are checked too. For four crossings, i = 3 looks at 3, 0 and 1, and an error there
            // names route[0].
            for (int i = 0; i < at.Length; i++)
            {
                var a = at[i];
                var b = at[(i + 1) % at.Length];
                var c = at[(i + 2) % at.Length];
                // A leg must change exactly one of X and Z. The comparison is exact, so it relies
                // on CityGrid.Crossing giving identical coordinates to crossings on the same
                // street.
                if (a == b || (a.X != b.X && a.Z != b.Z))
                    throw new BadField($"route[{(i + 1) % at.Length}]", $"not down one street from {CityGrid.CrossingName(a)}");
                // The dot product of two legs is zero at a right angle, positive when driving
                // straight on and negative when turning back, so only a real corner passes. Legs
                // (100, 0) and (0, 100) give 0; (100, 0) and (50, 0) give 5000. A repeated
                // crossing also gives 0 here, but the a == b test catches it on the next pass.
                if (Vector3.Dot(b - a, c - b) != 0f)
                    throw new BadField($"route[{(i + 1) % at.Length}]", "the route must turn at each crossing it names (leave out those it drives straight over)");
            }
            return at;
        }

        /// <summary>
        /// The limit applies to the text as written, before trimming, so spaces at either end count
        /// towards it.
        /// </summary>
        private static string Text(string? value, string field, int max)
        {
            if (string.IsNullOrWhiteSpace(value)) throw new BadField(field, value is null ? "missing" : "empty");
            if (value.Length > max) throw new BadField(field, $"{value.Length} characters, more than the {max} that fit");
            return value.Trim();
        }

        /// <summary>
        /// Maps the designers' words to the enum, whose names differ in places: "ride" is AiCar.
        /// The value is lowercased first, so these labels must stay lowercase, as "spawnzones" is.
        /// A new kind needs a case here and its name in the error list.
        /// </summary>
        private static LevelKind Kind(string? value) => value?.ToLowerInvariant() switch
        {
            null => throw new BadField("kind", "missing"),
            "streets" => LevelKind.Streets,
            "timer" => LevelKind.Timer,
            "ride" => LevelKind.AiCar,
            "spawnzones" => LevelKind.SpawnZones,
            "drones" => LevelKind.Drones,
            "patrol" => LevelKind.Patrol,
            "rooftops" => LevelKind.Rooftops,
            _ => throw new BadField("kind", $"\"{value}\" is none of streets, timer, ride, spawnZones, drones, patrol, rooftops"),
        };

        private static T Named<T>(string? value, string field) where T : struct, Enum
        {
            // An empty string gives '\0' as its first character, fails to parse and reaches the
            // error below. IsDefined turns down a signed number such as "-7", which gets past the
            // digit test but matches no member.
            if (value is null) throw new BadField(field, "missing");
            // Names only: a number would parse too, and mean nothing to a designer.
            if (!char.IsDigit(value.FirstOrDefault()) && Enum.TryParse<T>(value, ignoreCase: true, out var v) && Enum.IsDefined(v)) return v;
            throw new BadField(field, $"\"{value}\" is none of {string.Join(", ", Enum.GetNames<T>().Select(n => n.ToLowerInvariant()))}");
        }

        /// <summary>
        /// Fixes the compass for level files: east is +X and north is +Z.
        /// </summary>
        private static Vector3 Ahead(string? from, string field) => from?.ToLowerInvariant() switch
        {
            // The hero comes from that side, so it faces the other way.
            "west" => Vector3.UnitX,
            "east" => -Vector3.UnitX,
            "south" => Vector3.UnitZ,
            "north" => -Vector3.UnitZ,
            null => throw new BadField(field, "missing"),
            _ => throw new BadField(field, $"\"{from}\" is none of north, south, east, west"),
        };

        /// <summary>
        /// Used only when the file leaves enemies out. Streets, timer and spawnZones levels fall to
        /// the last case and get the gang.
        /// </summary>
        private static EnemySet[] DefaultEnemies(LevelKind kind) => kind switch
        {
            LevelKind.AiCar or LevelKind.Patrol => new[] { EnemySet.Lookout },
            LevelKind.Drones => new[] { EnemySet.Drone },
            LevelKind.Rooftops => new[] { EnemySet.Rooftop },
            _ => new[] { EnemySet.Gang },
        };

        private static EnemySet[] Enemies(string?[] names)
        {
            if (names.Length == 0) throw new BadField("enemies", "empty: name at least one of gang, lookout, rooftop, drone");
            var sets = new EnemySet[names.Length];
            for (int i = 0; i < names.Length; i++) sets[i] = Named<EnemySet>(names[i], $"enemies[{i}]");
            return sets;
        }

        /// <summary>
        /// Both ends are allowed, here and in the float version below; the types of the arguments
        /// pick the overload.
        /// </summary>
        private static int Range(int v, string field, int lo, int hi) =>
            v >= lo && v <= hi ? v : throw new BadField(field, $"{v} is outside {lo} to {hi}");

        /// <summary>
        /// Formats with the invariant culture so the message shows a decimal point, as the JSON
        /// does, whatever the system's language.
        /// </summary>
        private static float Range(float v, string field, float lo, float hi) =>
            float.IsFinite(v) && v >= lo && v <= hi ? v : throw new BadField(field, string.Create(CultureInfo.InvariantCulture, $"{v} is outside {lo} to {hi}"));

        /// <summary>
        /// Null means the field was left out, and the caller decides whether that is allowed. Equal
        /// min and max ask for an exact count, as with the three drop spots.
        /// </summary>
        private IReadOnlyList<Vector3>? Places(PlaceData?[]? places, string field, int min, int max)
        {
            if (places is null) return null;
            if (places.Length < min || places.Length > max)
                throw new BadField(field, min == max ? $"{places.Length} spots, it takes {min}" : $"{places.Length} spots, it takes {min} to {max}");
            var at = new Vector3[places.Length];
            for (int i = 0; i < places.Length; i++) at[i] = Place(places[i], $"{field}[{i}]");
            return at;
        }

        // Ahead and right of the level's crossing as the hero faces it, or the city's own x and z.
        private Vector3 Place(PlaceData? p, string field)
        {
            if (p is null) throw new BadField(field, "missing");
            bool relative = p.Ahead is not null || p.Right is not null, world = p.X is not null || p.Z is not null;
            // The two flags are equal when both forms are mixed or neither is given, and both
            // cases are refused. One value of a pair is enough; the other counts as 0.
            if (relative == world) throw new BadField(field, "give either ahead and right (metres from the crossing) or x and z");
            // For a crossing at (100, 0, 200) and a hero from the south, ahead is +Z and right is
            // +X, so ahead 5 and right 3 give (103, 0, 205). The cross product must match
            // Level.Right, or spots would land on the wrong side of the street.
            var v = relative
                ? _crossing + _ahead * (p.Ahead ?? 0f) + Vector3.Cross(Vector3.UnitY, _ahead) * (p.Right ?? 0f)
                : new Vector3(p.X ?? 0f, 0f, p.Z ?? 0f);
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Z) || !CityGrid.Inside(v))
                throw new BadField(field, string.Create(CultureInfo.InvariantCulture, $"({v.X}, {v.Z}) is outside the city (x and z within ±{CityGrid.Edge})"));
            return v;
        }
    }
}

/// <summary>A level file as written; every field optional here, so the checker can name what is missing.</summary>
public sealed class LevelFileData
{
    /// <summary>
    /// Property names are the file's field names in camelCase. Renaming one makes existing files
    /// fail as having an unknown field, and the names written out in the Checker's messages must
    /// change with it.
    /// </summary>
    public string? Title { get; set; }
    public string? Brief { get; set; }
    public string? Start { get; set; }
    public string? End { get; set; }
    public string? Kind { get; set; }
    public string? District { get; set; }
    public string? Crossing { get; set; }
    public string? From { get; set; }
    public float? Approach { get; set; }
    public int? EnemiesPerWave { get; set; }
    public int? Waves { get; set; }
    public string?[]? Enemies { get; set; }
    /// <summary>
    /// Not nullable, unlike its neighbours: leaving it out simply means false.
    /// </summary>
    public bool SingleEnemy { get; set; }
    /// <summary>
    /// Nullable so that leaving it out, which takes the kind's value, differs from writing false,
    /// which a spawnZones level refuses.
    /// </summary>
    public bool? NotSpawm { get; set; }
    public PlaceData?[]? SpawnPoints { get; set; }
    public ZoneData?[]? Zones { get; set; }
    public PlaceData?[]? DropSpots { get; set; }
    public HealthSetData?[]? HealthSets { get; set; }
    public TriggerData? Trigger { get; set; }
    public string?[]? Route { get; set; }
}

/// <summary>
/// A spot in one of two forms, ahead/right or x/z; nullable values let Place see which form was
/// written, since 0 is a valid coordinate.
/// </summary>
public sealed class PlaceData
{
    public float? Ahead { get; set; }
    public float? Right { get; set; }
    public float? X { get; set; }
    public float? Z { get; set; }
}

/// <summary>
/// Both fields are required, though only the Checker enforces it, so that the message can name the
/// zone's index.
/// </summary>
public sealed class ZoneData
{
    public string? Crossing { get; set; }
    public string? From { get; set; }
}

/// <summary>
/// Count says how many of Spots receive a cross, so it can be smaller than the list but not larger.
/// </summary>
public sealed class HealthSetData
{
    public int? Count { get; set; }
    public PlaceData?[]? Spots { get; set; }
}

/// <summary>
/// The whole object may be left out, but once it is given both fields are required.
/// </summary>
public sealed class TriggerData
{
    public float? Ahead { get; set; }
    public string? Text { get; set; }
}

// Generated at build time: reading the catalog at start costs no reflection.
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true, UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(LevelFileData))]
internal sealed partial class LevelJsonContext : JsonSerializerContext;
