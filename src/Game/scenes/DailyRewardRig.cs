/*
 * Builds the daily reward card, with a gift picture computed pixel by pixel, and leaves it hidden
 * in the hands of the component that handles its Claim button.
 */
using System.Numerics;
using Duoform.Engine;
using Duoform.Game.ads;
using Duoform.Platform;

namespace Duoform.Game.scenes;

/// <summary>The daily reward and its card, on a canvas above the menu's screens.</summary>
internal static class DailyRewardRig
{
    public const int SortOrder = 8;

    public static DailyRewardNew Build()
    {
        var canvas = UiKit.Canvas("DailyRewardCanvas", SortOrder);
        // Sits on the canvas object rather than on the card, so hiding the card does not
        // deactivate it.
        var reward = canvas.GameObject.AddComponent<DailyRewardNew>();
        var (panel, c, _) = UiKit.Modal("Daily Reward", canvas.Transform, Vector2.Zero, new Vector2(560, 440), UiKit.Emerald, "DAILY REWARD");
        var gift = UiKit.Box("Daily Reward Gift", c, UiKit.Top, new Vector2(0, 160), new Vector2(120, 120), Color.White, 0f);
        gift.Sprite = Sprite.Create(GiftTexture());
        var text = UiKit.Label("Daily Reward Text", c, "Welcome back, hero! Claim today's check-in, and we'll remind you when the next one is ready.",
            24, UiKit.Top, new Vector2(0, 278), new Vector2(480, 70));
        text.Wrap = true;
        UiKit.Button("Claim Button", c, "Claim", UiKit.Bottom, new Vector2(0, -56), new Vector2(260, 64), UiKit.ButtonGreen,
            reward, nameof(DailyRewardNew.DailyRewardClaim), click: UiKit.Click);
        // The back key closes the card unclaimed; the reward waits for the next start.
        panel.AddComponent<FocusLayer>().closeOnBack = true;
        panel.SetActive(false);
        reward.DailyRewardPanel = panel;
        return reward;
    }

    /// <summary>A present: a green box with a gold ribbon both ways and a bow on top.</summary>
    private static Texture2D GiftTexture() => Texture2D.Create("Daily Reward Gift", 96, 96, (x, y) =>
    {
        var clear = new Color32(0, 0, 0, 0);
        var box = new Color32(40, 190, 110, 255);
        var lid = new Color32(30, 160, 92, 255);
        var ribbon = new Color32(255, 200, 50, 255);
        bool inBox = x >= 14 && x < 82 && y >= 40 && y < 90;
        bool inLid = x >= 8 && x < 88 && y >= 28 && y < 42;
        // Columns 43 to 53, with no limit on rows here; the ribbon test below confines it to box
        // and lid.
        bool vertical = Math.Abs(x - 48) < 6;
        bool horizontal = inBox && Math.Abs(y - 64) < 5;
        // Two ellipses centred on (36, 18) and (60, 18), half-axes 12 and 9. At (36, 10) ly is
        // about -0.89, its square 0.79, so the pixel is bow; at (36, 9) the sum reaches 1 and it
        // stays clear.
        float lx = (x - 36) / 12f, ly = (y - 18) / 9f, rx = (x - 60) / 12f;
        bool bow = y < 30 && (lx * lx + ly * ly < 1f || rx * rx + ly * ly < 1f);
        // Order settles the overlaps: rows 40 and 41 belong to both box and lid, so (20, 41) takes
        // the lid colour, while (48, 41) is already ribbon.
        if ((inBox || inLid) && (vertical || horizontal)) return ribbon;
        if (inLid) return lid;
        if (inBox) return box;
        if (bow) return ribbon;
        return clear;
    });
}
