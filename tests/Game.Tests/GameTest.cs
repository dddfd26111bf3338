using Duoform.Engine;
using Duoform.Game.core;

namespace Duoform.Game.Tests;

/// <summary>Base of the game's headless tests: the shared engine reset, plus a link opener that only records.</summary>
public abstract class GameTest : Duoform.Tests.EngineTest
{
    protected readonly List<string> OpenedLinks = new();

    protected GameTest()
    {
        LinkOpener.Launch = OpenedLinks.Add;
        Duoform.Game.frontend.RewardedVideos.Gate = null;
    }

    /// <summary>A key pressed for one frame and released the next.</summary>
    protected static void PressOnce(Key key)
    {
        Input.Next.Keys[(int)key] = true;
        Frames(1);
        Input.Next.Keys[(int)key] = false;
        Frames(1);
    }

    /// <summary>A pad button pressed for one frame and released the next, the pad connected.</summary>
    protected static void PressOnce(GamepadButton button)
    {
        Input.Next.GamepadConnected = true;
        Input.Next.GamepadButtons[(int)button] = true;
        Frames(1);
        Input.Next.GamepadButtons[(int)button] = false;
        Frames(1);
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds; false when <paramref name="maxSeconds"/> pass first.</summary>
    protected static bool StepUntil(Func<bool> condition, float maxSeconds, float dt = Frame)
    {
        int frames = (int)MathF.Ceiling(maxSeconds / dt);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Runtime.Step(dt);
        }
        return condition();
    }
}
