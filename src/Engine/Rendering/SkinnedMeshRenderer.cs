namespace Duoform.Engine;

/// <summary>The renderer of an animated body (the hero). Drawn like a mesh renderer; kept apart so game code can find the body's material.</summary>
public sealed class SkinnedMeshRenderer : MeshRenderer
{
}
