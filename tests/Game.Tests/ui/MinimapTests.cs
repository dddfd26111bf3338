/*
 * Checks how the minimap turns world positions into map positions, and how the player arrow and
 * the pooled enemy dots follow the scene. The constructor builds a 200×100 map over a world 200
 * wide in X and 100 deep in Z, so one world unit equals one map unit and expected values can be
 * worked out by hand. Tests either call ToMap directly or move objects, run frames and read the
 * icons. There are two enemy icons, which lets one test put more enemies in the world than the map
 * can show.
 */
using System.Numerics;
using Duoform.Engine;
using Duoform.Game.ui;
using Duoform.Platform.Agents;

namespace Duoform.Game.Tests.ui;

public sealed class MinimapTests : GameTest
{
    private readonly Minimap _map;
    private readonly GameObject _player;

    public MinimapTests()
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var area = new GameObject("Map", canvas.Transform).AddComponent<RectTransform>();
        area.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(200f, 100f));
        _player = new GameObject("Car");
        var marker = new GameObject("Marker", _player.Transform);
        _map = area.GameObject.AddComponent<Minimap>();
        _map.map = area;
        // The map tracks a child of the car, not the car itself. Moving, turning or deactivating
        // the car therefore reaches the map through the marker's place in the hierarchy.
        _map.player = marker.Transform;
        _map.worldMin = new Vector2(-100f, -50f);
        _map.worldMax = new Vector2(100f, 50f);
        _map.playerIcon = Icon(area, "Player Icon");
        _map.enemyIcons = new[] { Icon(area, "Enemy 1"), Icon(area, "Enemy 2") };
    }

    private static RectTransform Icon(RectTransform parent, string name)
    {
        var r = new GameObject(name, parent.Transform).AddComponent<RectTransform>();
        r.Place(Vector2.Zero, Vector2.Zero, new Vector2(8f, 8f));
        return r;
    }

    private static NpcAgent Agent(Vector3 at, AgentFaction faction)
    {
        var go = new GameObject("Agent");
        go.Transform.Position = at;
        var a = go.AddComponent<NpcAgent>();
        a.faction = faction;
        // Zero detection and wander radii are meant to keep the agent where it was placed, since
        // the dot positions are compared exactly.
        a.detectionRadius = 0f;
        a.wanderRadius = 0f;
        return a;
    }

    // North up, east right; a point off the map sits on its edge.
    [Theory]
    [InlineData(0f, 0f, 100f, 50f)]
    [InlineData(-100f, 50f, 0f, 0f)]
    [InlineData(100f, -50f, 200f, 100f)]
    [InlineData(50f, 25f, 150f, 25f)]
    [InlineData(400f, -300f, 200f, 100f)]
    public void WorldPoint_LandsOnTheMapFromItsTopLeft(float x, float z, float u, float v)
    {
        // U grows with X and V grows as Z falls. For (50, 25), u is 50 + 100 = 150 and v is 50 -
        // 25 = 25. For (400, -300) the raw result (500, 350) is clamped to (200, 100). The height
        // of 5 has no effect.
        var p = _map.ToMap(new Vector3(x, 5f, z));
        Assert.Equal(u, p.X, 3);
        Assert.Equal(v, p.Y, 3);
    }

    [Fact]
    public void PlayerArrow_FollowsTheMarkersForm_TurningClockwiseAsItHeadsEast_AndHidesWhenTheFormIsGone()
    {
        _player.Transform.SetPositionAndRotation(new Vector3(50f, 0f, 25f), Rotations.Euler(0f, 90f, 0f));
        Frames(1);
        Assert.Equal(new Vector2(150f, 25f), _map.playerIcon!.AnchoredPosition);
        // The UI draws a positive turn about Z clockwise on screen (y down).
        Assert.Equal(90f, Rotations.ToEuler(_map.playerIcon.Transform.LocalRotation).Z, 2);

        _player.SetActive(false);
        Frames(1);
        Assert.False(_map.playerIcon.GameObject.ActiveSelf);
    }

    [Fact]
    public void EnemyDots_ShowEachLiveEnemy_FromThePool_AndHideAsTheyGo()
    {
        var a = Agent(new Vector3(-100f, 0f, 50f), AgentFaction.enemy);
        Agent(new Vector3(0f, 0f, 0f), AgentFaction.civilian);
        var b = Agent(new Vector3(100f, 0f, -50f), AgentFaction.enemy);
        var c = Agent(new Vector3(10f, 0f, 0f), AgentFaction.enemy);
        Frames(1);
        // Three enemies compete for two icons, so a and b are shown and c gets none; the civilian
        // takes no icon.
        Assert.Equal(2, _map.EnemiesShown);
        Assert.Equal(Vector2.Zero, _map.enemyIcons[0].AnchoredPosition);
        Assert.Equal(new Vector2(200f, 100f), _map.enemyIcons[1].AnchoredPosition);

        EngineObject.Destroy(a.GameObject);
        EngineObject.Destroy(c.GameObject);
        Frames(2);
        Assert.Equal(1, _map.EnemiesShown);
        Assert.True(_map.enemyIcons[0].GameObject.ActiveSelf);
        Assert.False(_map.enemyIcons[1].GameObject.ActiveSelf);
        // With a and c gone, b moves from the second icon to the first: shown dots fill the pool
        // from its start, and an icon isn't tied to one enemy.
        Assert.Equal(new Vector2(200f, 100f), _map.enemyIcons[0].AnchoredPosition);
        _ = b;
    }
}
