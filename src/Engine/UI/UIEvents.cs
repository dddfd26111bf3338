using System.Numerics;

namespace Duoform.Engine;

/// <summary>Helpers for scripted play and tests: find UI widgets by name and press them.</summary>
public static class UIEvents
{
    /// <summary>
    /// Clicks <paramref name="target"/> as the pointer would (down, up, click on the nearest
    /// handlers at or above it). Widgets still decide for themselves whether they respond
    /// (interactable). Returns whether a click handler was found; an inactive or missing target
    /// is logged and not clicked.
    /// </summary>
    public static bool Click(GameObject? target)
    {
        if (!EngineObject.Alive(target) || !target!.ActiveInHierarchy)
        {
            Log.Warning($"UI click on {(target is null ? "nothing" : $"inactive '{target.Name}'")} ignored.");
            return false;
        }
        return UIEventSystem.Instance.ClickDirect(target);
    }

    /// <summary>Clicks the first active object named <paramref name="name"/>.</summary>
    public static bool Click(string name)
    {
        var go = GameObject.Find(name);
        if (go is null) { Log.Warning($"UI click: no active object named \"{name}\"."); return false; }
        return Click(go);
    }

    /// <summary>The component T on the first active object named <paramref name="name"/>.</summary>
    public static T? Find<T>(string name) where T : class => GameObject.Find(name)?.GetComponent<T>();

    public static Button? FindButton(string name) => Find<Button>(name);

    /// <summary>The screen centre of a UI object (pixels, top-left origin), to aim the pointer at it.</summary>
    public static Vector2 ScreenCenter(GameObject go)
    {
        UIEventSystem.Instance.Refresh();
        return go.GetComponent<RectTransform>()?.ScreenPosition ?? Vector2.Zero;
    }

    /// <summary>What the pointer would hit at <paramref name="screen"/> with the UI as it is now.</summary>
    public static GameObject? HitTest(Vector2 screen)
    {
        UIEventSystem.Instance.Refresh();
        return UIEventSystem.Instance.Raycast(screen);
    }

    /// <summary>Whether a pointer press at the centre of <paramref name="go"/> would reach it (not covered, not blocked).</summary>
    public static bool IsReachable(GameObject go)
    {
        var hit = HitTest(ScreenCenter(go));
        return hit is not null && hit.Transform.IsChildOf(go.Transform);
    }
}
