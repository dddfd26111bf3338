using Duoform.Engine;

namespace Duoform.Game.ui;

/// <summary>
/// A message panel: the animator plus a heading, a content text, OK and close buttons and the
/// answer callback of the current message. Its start finds the widgets by name — buttons "ok" and
/// "close" in any letter case, texts "heading", "content", "ok" and "close" exactly — and hides the
/// panel. Every hide clears the answer callback, so a message is answered at most once, and a
/// message that is hidden without an answer never calls it.
/// </summary>
public class ZEBUIMessage : ZEBUIAnimator
{
    public Action<bool>? callBack;
    /// <summary>Lets the messaging system stand this panel in for a busy one of the same kind.</summary>
    public ZEBUIMessageType messageType = ZEBUIMessageType.panelMessage;
    /// <summary>Kept for the panels' interface; nothing reads it.</summary>
    public int currentlyShowingMessagePriority;
    public Func<string>? replaceVarFunc;
    public Text? headingText;
    public Text? contentText;
    public Text? okButtonText;
    public Text? closeButtonText;
    public Button? okButton;
    public Button? closeButton;
    /// <summary>Heading template of the current message; null when the caller gave none.</summary>
    public string? headingStringCopy = "";
    /// <summary>Content template of the current message; null when the caller gave none.</summary>
    public string? contentStringCopy = "";
    public string headingString = "";
    public string contentString = "";

    protected override void Start()
    {
        base.Start();
        foreach (var button in GetComponentsInChildren<Button>(includeInactive: true))
        {
            if (string.Equals(button.GameObject.Name, "ok", StringComparison.OrdinalIgnoreCase)) okButton = button;
            else if (string.Equals(button.GameObject.Name, "close", StringComparison.OrdinalIgnoreCase)) closeButton = button;
        }
        foreach (var text in GetComponentsInChildren<Text>(includeInactive: true))
        {
            switch (text.GameObject.Name)
            {
                case "heading": headingText = text; break;
                case "content": contentText = text; break;
                case "ok": okButtonText = text; break;
                case "close": closeButtonText = text; break;
            }
        }
        Init();
    }

    protected override void Init()
    {
        base.Init();
        if (Alive(okButton)) okButton!.OnClick.AddListener(okButtonPressed);
        if (Alive(closeButton)) closeButton!.OnClick.AddListener(closeButtonPressed);
    }

    public override void hidePanel(Action? outFinishCallback = null)
    {
        base.hidePanel(outFinishCallback);
        replaceVarFunc = null;
        callBack = null;
    }

    /// <summary>The plain message: keeps the answer callback and shows; texts, value function and turn-off are ignored.</summary>
    public virtual void initMessageWithParameters(Func<string>? getVarValue, int priority = 0, string? headingStr = null,
        string? contentStr = null, int autoTurnOffTime = -1, ShowAnimationType animType = ShowAnimationType.none,
        Action? tweenInComplete = null, Action? tweenOutComplete = null, Action<bool>? returnAction = null)
    {
        callBack = returnAction;
        showPanel(animType);
    }

    /// <summary>The player's yes: the answer callback with true, then the hide.</summary>
    public virtual void okButtonPressed() => Answer(true);

    /// <summary>The player's no: the answer callback with false, then the hide.</summary>
    public virtual void closeButtonPressed() => Answer(false);

    protected void Answer(bool yes)
    {
        var answer = callBack;
        if (answer is not null)
        {
            try { answer(yes); }
            catch (Exception e) { Log.Report(this, "Message answer callback", e); }
        }
        hidePanel();
    }
}
