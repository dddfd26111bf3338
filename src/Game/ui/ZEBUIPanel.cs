using System.Collections;
using Duoform.Engine;

namespace Duoform.Game.ui;

/// <summary>
/// The message panel the messaging system addresses: heading and content templates whose "%=" is
/// filled every frame, while the message comes in and shows, with what the value function returns
/// (counters, countdowns), and an optional turn-off after some seconds of game time, counted from
/// the request. A text is rebuilt only when its template or the value changed.
/// </summary>
public class ZEBUIPanel : ZEBUIMessage
{
    [NonSerialized] private Coroutine? _turnOff;
    [NonSerialized] private string? _headingFrom, _headingWith, _contentFrom, _contentWith;

    /// <summary>
    /// Starts a message: <paramref name="getVarValue"/> fills "%=" in the two templates (an absent
    /// template leaves its text as it was); <paramref name="autoTurnOffTime"/> seconds later the panel
    /// hides itself (−1: never); <paramref name="returnAction"/> hears OK (true) or close (false).
    /// <paramref name="priority"/> and the two tween callbacks are accepted and not used.
    /// </summary>
    public override void initMessageWithParameters(Func<string>? getVarValue, int priority = 0, string? headingStr = null,
        string? contentStr = null, int autoTurnOffTime = -1, ShowAnimationType animType = ShowAnimationType.none,
        Action? tweenInComplete = null, Action? tweenOutComplete = null, Action<bool>? returnAction = null)
    {
        replaceVarFunc = getVarValue;
        headingStringCopy = headingStr;
        contentStringCopy = contentStr;
        callBack = returnAction;
        showPanel(animType);
        // An earlier message's turn-off would cut this one short, whether or not it has one of its own.
        if (_turnOff is not null) StopCoroutine(_turnOff);
        _turnOff = autoTurnOffTime != -1 ? StartCoroutine(turnOffWithTime(autoTurnOffTime)) : null;
    }

    private IEnumerator turnOffWithTime(int delay)
    {
        yield return new WaitForSeconds(delay);
        _turnOff = null;
        hidePanel();
    }

    protected override void Update()
    {
        string value = replaceVarFunc?.Invoke() ?? "";
        if (messageState != ZEBMessageState.animatingIn && messageState != ZEBMessageState.showing) return;
        if (headingStringCopy is not null && Alive(headingText))
            Fill(headingStringCopy, value, headingText!, ref headingString, ref _headingFrom, ref _headingWith);
        if (contentStringCopy is not null && Alive(contentText))
            Fill(contentStringCopy, value, contentText!, ref contentString, ref _contentFrom, ref _contentWith);
    }

    private static void Fill(string template, string value, Text widget, ref string shown, ref string? from, ref string? with)
    {
        if (!ReferenceEquals(template, from) || !string.Equals(value, with, StringComparison.Ordinal))
        {
            shown = template.Replace("%=", value, StringComparison.Ordinal);
            from = template;
            with = value;
        }
        if (!ReferenceEquals(widget.Value, shown)) widget.Value = shown;
    }
}
