using Duoform.Engine;
using Duoform.Game.scenes;

namespace Duoform.Game.frontend;

/// <summary>Scaffolding until the consent screen exists: loads "MainMenu" on the first frame.</summary>
public sealed class StartupLoader : Component
{
    protected override void Start() => SceneManager.LoadScene(GameScenes.MainMenu);
}
