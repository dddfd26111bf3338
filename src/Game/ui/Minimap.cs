using System.Numerics;
using Duoform.Engine;
using Duoform.Platform.Agents;

namespace Duoform.Game.ui;

/// <summary>
/// The HUD map: the city's streets seen from above with north up, drawn from world X/Z; an arrow
/// for the player that follows the marker the form switcher keeps on the active form, and a dot
/// for every live enemy (held on the map's edge when it is off the map). Icons come from a fixed
/// pool made with the map, so nothing is created while it runs.
/// </summary>
public sealed class Minimap : Component
{
    /// <summary>The player's marker in the world (on the active form).</summary>
    public Transform? player;
    /// <summary>The map's area; icons are placed from its top-left corner.</summary>
    public RectTransform? map;
    public RectTransform? playerIcon;
    public RectTransform[] enemyIcons = Array.Empty<RectTransform>();
    /// <summary>The world's X/Z corners the map shows (south-west and north-east).</summary>
    public Vector2 worldMin = new(-100f, -100f);
    public Vector2 worldMax = new(100f, 100f);

    /// <summary>Enemies shown at the last update.</summary>
    public int EnemiesShown { get; private set; }

    /// <summary>Where a world point lies on the map, in pixels from its top-left corner (x east, y south), kept inside the map.</summary>
    public Vector2 ToMap(Vector3 world)
    {
        var size = Alive(map) ? map!.Size : Vector2.Zero;
        var span = worldMax - worldMin;
        float u = span.X > 0f ? Mathf.Clamp01((world.X - worldMin.X) / span.X) : 0.5f;
        float v = span.Y > 0f ? Mathf.Clamp01((worldMax.Y - world.Z) / span.Y) : 0.5f;
        return new Vector2(u * size.X, v * size.Y);
    }

    protected override void LateUpdate()
    {
        if (!Alive(map)) return;
        if (Alive(playerIcon))
        {
            bool shown = Alive(player) && player!.GameObject.ActiveInHierarchy;
            if (playerIcon!.GameObject.ActiveSelf != shown) playerIcon.GameObject.SetActive(shown);
            if (shown)
            {
                playerIcon.AnchoredPosition = ToMap(player!.Position);
                var f = player.Forward;
                // North up: the arrow turns clockwise on screen as the heading turns east.
                float heading = MathF.Atan2(f.X, f.Z);
                playerIcon.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, heading);
            }
        }

        int n = 0;
        var agents = NpcAgent.All;
        for (int i = 0; i < agents.Count && n < enemyIcons.Length; i++)
        {
            var a = agents[i];
            if (a.isDead || a.faction != AgentFaction.enemy || !a.IsActiveAndEnabled) continue;
            var icon = enemyIcons[n++];
            if (!Alive(icon)) continue;
            if (!icon.GameObject.ActiveSelf) icon.GameObject.SetActive(true);
            icon.AnchoredPosition = ToMap(a.Transform.Position);
        }
        EnemiesShown = n;
        for (int i = n; i < enemyIcons.Length; i++)
            if (Alive(enemyIcons[i]) && enemyIcons[i].GameObject.ActiveSelf) enemyIcons[i].GameObject.SetActive(false);
    }
}
