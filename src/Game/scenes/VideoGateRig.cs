using System.Numerics;
using Duoform.Engine;
using Duoform.Game.ads;
using Duoform.Platform;

namespace Duoform.Game.scenes;

/// <summary>The rewarded-video gate's confirm panel, on a canvas above the scene's panels (and below messages and ads).</summary>
internal static class VideoGateRig
{
    public const int SortOrder = 10;

    public static WatchVideoAdHandler Build()
    {
        var canvas = UiKit.Canvas("VideoGateCanvas", SortOrder);
        var (panel, c, title) = UiKit.Modal("Watch Video", canvas.Transform, Vector2.Zero, new Vector2(600, 440), UiKit.Accent, "");
        var gate = panel.AddComponent<WatchVideoAdHandler>();
        gate.TitleText = title;
        var play = UiKit.Box("Watch Video Icon", c, UiKit.Top, new Vector2(0, 118), new Vector2(84, 84), UiKit.Accent, 0f);
        play.Sprite = Sprite.Create(PlayIcon());
        gate.RewardforText = UiKit.Label("Watch Video Message", c, "", 26, UiKit.Top, new Vector2(0, 196), new Vector2(540, 64));
        // One above the other in the middle, clear of the medium rectangle at the screen's left on any window.
        gate.WatchVideo = UiKit.Button("Video Gate Watch Button", c, "Watch Video", UiKit.Bottom, new Vector2(0, -118), new Vector2(260, 60), UiKit.ButtonGreen, _ => { }, 26, UiKit.Click);
        gate.Cancel = UiKit.Button("Video Gate Cancel Button", c, "No Thanks", UiKit.Bottom, new Vector2(0, -46), new Vector2(260, 52), UiKit.ButtonGrey, _ => { }, 24, UiKit.Click);
        // The back key is No Thanks.
        panel.AddComponent<FocusLayer>().backButton = gate.Cancel;
        panel.SetActive(false);
        return gate;
    }

    /// <summary>A round badge with a play triangle cut out of it.</summary>
    private static Texture2D PlayIcon() => Texture2D.Create("Play Icon", 64, 64, (x, y) =>
    {
        float u = (x + 0.5f) / 32f - 1f, v = (y + 0.5f) / 32f - 1f;
        float r = MathF.Sqrt(u * u + v * v);
        bool triangle = u > -0.3f && MathF.Abs(v) < (0.45f - (u + 0.3f) * 0.6f);
        float edge = Math.Clamp((1f - r) * 32f, 0f, 1f);
        return new Color32(255, 255, 255, (byte)(triangle ? 0 : 255 * edge));
    });
}
