using Duoform.Engine;
using Duoform.Game.level;

namespace Duoform.Game.ui;

/// <summary>
/// Keeps the objective banner out of sight while a level panel is up. It is faded rather than
/// switched off: the banner's typing routine must keep its place, since the end statement's
/// routine is what completes the level.
/// </summary>
public sealed class BannerFade : Component
{
    public UIManager? ui;
    public CanvasGroup? group;

    protected override void LateUpdate()
    {
        if (!Alive(ui) || !Alive(group)) return;
        bool covered = Up(ui!.pause) || Up(ui.levelComplete) || Up(ui.levelFail) || Up(ui.rateUsPanel);
        group!.Alpha = covered ? 0f : 1f;
    }

    private static bool Up(GameObject? panel) => Alive(panel) && panel!.ActiveSelf;
}
