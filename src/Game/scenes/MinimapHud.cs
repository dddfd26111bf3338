/*
 * Builds a fixed, whole-city map once, then hands the moving parts to a Minimap component.
 * District and street boxes are laid out by one world-to-map projection and never touched again
 * here. The component receives the same world bounds, the marker to follow, the arrow and a pool
 * of enemy dots, so its icons can share the scale of the drawn streets.
 */
using System.Numerics;
using Duoform.Engine;
using Duoform.Game.ui;

namespace Duoform.Game.scenes;

/// <summary>The minimap in the in-play overlay's bottom-left corner, for both forms: the city's districts and streets, the player's arrow and the enemies' dots.</summary>
internal static class MinimapHud
{
    public const int EnemyIcons = 32;
    /// <summary>
    /// Side of the square map area; the frame adds 12 and Stretch(6f) takes 6 off each side, so the
    /// area matches the scale computed from this.
    /// </summary>
    private const float Size = 210f;

    private static readonly Color Road = new(0.78f, 0.8f, 0.84f, 0.9f);
    private static readonly Color Enemy = new(0.2f, 0.95f, 0.45f);
    private static readonly Color[] DistrictTints =
    {
        new(0.35f, 0.5f, 0.75f, 0.35f), new(0.3f, 0.62f, 0.3f, 0.35f), new(0.7f, 0.55f, 0.4f, 0.35f), new(0.5f, 0.45f, 0.4f, 0.35f),
    };

    public static Minimap Build(Transform play, CityBuilder.Layout city, Transform marker)
    {
        var frame = UiKit.Box("Minimap", play, new Vector2(0f, 1f), new Vector2(Size * 0.5f + 20f, -Size * 0.5f - 56f), new Vector2(Size + 12f, Size + 12f), UiKit.PanelDark, 12f);
        var area = UiKit.Group("Minimap Area", frame.Transform);
        var rect = area.GetComponent<RectTransform>()!;
        rect.Stretch(6f);

        var min = new Vector2(-CityBuilder.Edge, -CityBuilder.Edge);
        var max = new Vector2(CityBuilder.Edge, CityBuilder.Edge);
        float scale = Size / (max.X - min.X);
        // Flips Z because map Y grows downward: world (min.X, max.Y) lands on (0, 0), the world's
        // centre on (105, 105).
        Vector2 At(float x, float z) => new((x - min.X) * scale, (max.Y - z) * scale);

        foreach (var d in city.Districts)
        {
            // Max Z gives the smaller map Y, keeping hi - lo positive; clamping stops a district
            // at the city's edge.
            var lo = At(Math.Max(d.Min.X, min.X), Math.Min(d.Max.Y, max.Y));
            var hi = At(Math.Min(d.Max.X, max.X), Math.Max(d.Min.Y, min.Y));
            UiKit.Box("Minimap " + d.Name, area.Transform, UiKit.TopLeft, (lo + hi) * 0.5f, hi - lo, DistrictTints[(int)d.Kind % DistrictTints.Length], 0f);
        }
        float road = CityBuilder.RoadHalfWidth * 2f * scale;
        foreach (var s in city.Streets)
        {
            var a = At(s.From.X, s.From.Z);
            var b = At(s.To.X, s.To.Z);
            // One extra road width extends each end by half a road, filling the corners where
            // streets meet.
            var size = s.AlongX ? new Vector2(MathF.Abs(b.X - a.X) + road, road) : new Vector2(road, MathF.Abs(b.Y - a.Y) + road);
            UiKit.Box("Minimap " + s.Name, area.Transform, UiKit.TopLeft, (a + b) * 0.5f, size, Road, 0f);
        }

        var map = area.AddComponent<Minimap>();
        map.map = rect;
        map.player = marker;
        map.worldMin = min;
        map.worldMax = max;
        map.enemyIcons = new RectTransform[EnemyIcons];
        for (int i = 0; i < EnemyIcons; i++)
        {
            var dot = UiKit.Box("Minimap Enemy", area.Transform, UiKit.TopLeft, Vector2.Zero, new Vector2(9f, 9f), Enemy, 4.5f);
            // Dots start hidden, since none stands for an enemy yet.
            dot.GameObject.SetActive(false);
            map.enemyIcons[i] = dot.RectTransform;
        }
        var arrow = UiKit.Box("Minimap Player", area.Transform, UiKit.TopLeft, new Vector2(Size * 0.5f), new Vector2(18f, 18f), UiKit.Accent, 0f);
        arrow.Sprite = Sprite.Create(GameplayHud.ArrowTexture());
        map.playerIcon = arrow.RectTransform;
        return map;
    }
}
