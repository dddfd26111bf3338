using System.Numerics;
using Duoform.Engine;

namespace Duoform.Platform.Tests;

/// <summary>Clicks on UI objects through the pointer, as a player would.</summary>
internal static class PointerClicks
{
    public static void ClickAt(Vector2 screen)
    {
        Input.Next.MousePosition = screen;
        Input.Next.MouseButtons[0] = true;
        Runtime.Step(1f / 60f);
        Input.Next.MouseButtons[0] = false;
        Runtime.Step(1f / 60f);
    }

    /// <summary>Clicks the middle of the active UI object <paramref name="name"/>.</summary>
    public static void Click(string name)
    {
        var go = GameObject.Find(name) ?? throw new InvalidOperationException($"no active object \"{name}\"");
        ClickAt(go.GetComponent<RectTransform>()!.ScreenPosition);
    }
}
