using Duoform.Engine;
using Duoform.Game.level;

namespace Duoform.Game.ui;

/// <summary>On the failure panel: says why the level was lost each time the panel opens.</summary>
public sealed class FailReasonText : Component
{
    public Text? text;

    protected override void OnEnable()
    {
        if (!Alive(text)) return;
        text!.Value = LocalGameManager.Instance.levelFail == LevelFailReason.timeUp ? "Time is up!" : "You were taken down!";
    }
}
