using System.Numerics;
using Duoform.Engine;
using Duoform.Game.world;

namespace Duoform.Game.scenes;

public static partial class CityBuilder
{
    /// <summary>A street's centre line, kerb to kerb <see cref="RoadHalfWidth"/> each side, running along X or Z.</summary>
    public sealed record Street(string Name, Vector3 From, Vector3 To)
    {
        public Vector3 Direction => Vector3.Normalize(To - From);
        public float Length => Vector3.Distance(From, To);
        /// <summary>True for the streets that run east-west (constant Z).</summary>
        public bool AlongX => MathF.Abs(To.X - From.X) > MathF.Abs(To.Z - From.Z);

        /// <summary>
        /// The centre of a traffic lane: <paramref name="side"/> +1 is the lane driven from
        /// <see cref="From"/> to <see cref="To"/> (on the right), −1 the one driven back.
        /// </summary>
        public (Vector3 From, Vector3 To) Lane(int side)
        {
            var right = Vector3.Cross(Vector3.UnitY, Direction) * (side >= 0 ? LaneOffset : -LaneOffset);
            return side >= 0 ? (From + right, To + right) : (To + right, From + right);
        }
    }

    /// <summary>Where two streets meet: a square of road <see cref="RoadHalfWidth"/> each side of the centre, zebra crossings on its arms.</summary>
    public sealed record Crossing(Vector3 Centre, int StreetAlongX, int StreetAlongZ, bool OnLoop);

    /// <summary>
    /// The walking line of the sidewalk round one block, in the middle of the pavement, as a closed
    /// loop (the last corner joins the first), going round anticlockwise seen from above.
    /// </summary>
    public sealed record SidewalkLane(CityDistrict District, Vector3[] Corners);

    /// <summary>A flat roof a flier can land on: its centre at roof height, its size along X and Z.</summary>
    public sealed record Rooftop(CityDistrict District, Vector3 Centre, Vector2 Size);

    /// <summary>A quarter of the playable area, on the ground plane.</summary>
    public sealed record District(CityDistrict Kind, string Name, Vector2 Min, Vector2 Max)
    {
        public bool Contains(Vector3 p) => p.X >= Min.X && p.X <= Max.X && p.Z >= Min.Y && p.Z <= Max.Y;
        public Vector3 Centre => new((Min.X + Max.X) * 0.5f, 0f, (Min.Y + Max.Y) * 0.5f);
    }

    /// <summary>Where a level played in a district starts: the hero on an open street facing the crossing its enemies come from, <paramref name="Approach"/> metres ahead.</summary>
    public sealed record Arena(CityDistrict District, Vector3 HeroStart, Quaternion HeroFacing, IReadOnlyList<Vector3> SpawnPoints, float Approach = ArenaApproach)
    {
        public Vector3 Ahead => Vector3.Transform(Vector3.UnitZ, HeroFacing);
        public Vector3 Crossing => HeroStart + Ahead * Approach;
    }

    public enum PropKind { TrafficLight, Sign, Bin, Hydrant, ParkedCar, Lamp, Tree, Bench, Container, Crane }

    /// <summary>A piece of street furniture: what it is, where it stands, its turn about up (degrees).</summary>
    public readonly record struct Prop(PropKind Kind, Vector3 Position, float Yaw, CityDistrict District);

    /// <summary>What the rest of the game needs to know about the city, as plain data.</summary>
    public sealed class Layout
    {
        public GameObject Root = null!; // set by Build
        public readonly List<Street> Streets = new();
        public readonly List<Crossing> Crossings = new();
        public readonly List<SidewalkLane> Sidewalks = new();
        public readonly List<Rooftop> Rooftops = new();
        public readonly List<District> Districts = new();
        public readonly List<Prop> Props = new();
        public readonly Dictionary<CityDistrict, Arena> Arenas = new();
        public int Buildings;

        /// <summary>The closed street loop round the playable area (the outer streets), as its four corners.</summary>
        public Vector3[] Loop => new[]
        {
            new Vector3(StreetLines[0], 0f, StreetLines[0]), new Vector3(StreetLines[^1], 0f, StreetLines[0]),
            new Vector3(StreetLines[^1], 0f, StreetLines[^1]), new Vector3(StreetLines[0], 0f, StreetLines[^1]),
        };

        /// <summary>The district a point lies in; the edge avenues belong to the district east or north of them.</summary>
        public CityDistrict DistrictAt(Vector3 p) => Quarter(p.X, p.Z);

        public Arena ArenaOf(CityDistrict district) => Arenas[district];

        /// <summary>Where <paramref name="level"/> starts: its crossing and street, with its own spawn points or those round the crossing.</summary>
        public static Arena ArenaOf(Duoform.Game.level.LevelCatalog.Level level) =>
            new(level.District, level.HeroStart, level.HeroFacing, level.SpawnPoints ?? SpawnPattern(level.Crossing, level.Ahead), level.Approach);
    }
}
