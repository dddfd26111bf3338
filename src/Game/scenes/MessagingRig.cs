using System.Numerics;
using Duoform.Engine;
using Duoform.Game.ui;

namespace Duoform.Game.scenes;

/// <summary>
/// The messaging system's master canvas with its message panels, as every scene that can be
/// entered first places it: the first one lives for the run, later copies remove themselves.
/// Panel names are what callers ask for, so each is unique under the canvas.
/// </summary>
internal static class MessagingRig
{
    /// <summary>Draws above the HUD and the level panels, so a message shows over a pause too.</summary>
    public const int SortOrder = 20;

    public static ZebMessagingSystem Build()
    {
        var canvas = UiKit.Canvas("ZebMessagingSystem", SortOrder);
        var messages = canvas.GameObject.AddComponent<ZebMessagingSystem>();
        var root = canvas.Transform;

        // Mid-screen notices (out of stamina): drop in from above the top edge and rest a little
        // above the centre, clear of the crosshair.
        var mid = Panel("OnScreenMessageMid", root, new Vector2(640, 104), ZEBUIMessageType.onScreenMessage);
        mid.initialPlacement = PlacementLocation.Top;
        mid.finalPlacement = PlacementLocation.Middle;
        mid.yOffset = 0.14f;
        mid.transitionDuration = 0.45f;
        mid.startAlpha = 0f;
        mid.endAlpha = 1f;
        return messages;
    }

    /// <summary>A dark card with a "heading" and a "content" text; it starts transparent so nothing shows before its first frame places it.</summary>
    private static ZEBUIPanel Panel(string name, Transform root, Vector2 size, ZEBUIMessageType kind)
    {
        var card = UiKit.Box(name, root, UiKit.Center, Vector2.Zero, size, UiKit.PanelSolid, 18f);
        UiKit.Box(name + " Stripe", card.Transform, UiKit.Top, new Vector2(0, 4), new Vector2(size.X, 8), UiKit.Accent, 4f);
        var heading = UiKit.Label("heading", card.Transform, "", 40, UiKit.Center, new Vector2(0, -12), new Vector2(size.X - 40, 52),
            color: UiKit.Accent, bold: true);
        heading.OutlineColor = new Color(0f, 0f, 0f, 0.9f);
        UiKit.Label("content", card.Transform, "", 24, UiKit.Center, new Vector2(0, 30), new Vector2(size.X - 40, 32));
        card.GameObject.AddComponent<CanvasGroup>().Alpha = 0f;
        var panel = card.GameObject.AddComponent<ZEBUIPanel>();
        panel.messageType = kind;
        return panel;
    }
}
