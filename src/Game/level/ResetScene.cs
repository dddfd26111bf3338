using Duoform.Engine;

namespace Duoform.Game.level;

/// <summary>A button action that starts the game over from the first scene of the build.</summary>
public sealed class ResetScene : Component
{
    public void ResetSc()
    {
        // Pressed from a pause or a failed level the game stands still, and the first scene's timed load would never come.
        Time.TimeScale = 1f;
        SceneManager.LoadScene(0);
    }
}
