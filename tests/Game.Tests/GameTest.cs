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
