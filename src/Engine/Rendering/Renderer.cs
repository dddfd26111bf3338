namespace Duoform.Engine;

/// <summary>
/// Base of what draws in the 3D view. <see cref="SharedMaterial"/> may be shared by many
/// renderers; reading <see cref="Material"/> gives this renderer its own copy on first access,
/// so changing it changes only this renderer.
/// </summary>
public abstract class Renderer : Component
{
    [SerializeField] private Material? _sharedMaterial;
    [NonSerialized] private bool _ownsMaterial;

    /// <summary>Drawn with a soft dark disc on the ground beneath it (a cheap shadow for characters and vehicles).</summary>
    public bool BlobShadow;

    /// <summary>Radius of the blob shadow; 0 sizes it from the bounds.</summary>
    public float BlobShadowRadius;

    /// <summary>Drawn into the sun's shadow map (off for what lies flat on another surface, whose shadow would not show).</summary>
    public bool CastShadows = true;

    /// <summary>
    /// Opaque renderers are drawn in rising order of this, then (roughly) nearest first. A floor that
    /// everything else stands on draws best after the rest (1): where something covers it, it fails
    /// the depth test instead of being shaded and then drawn over.
    /// </summary>
    public int DrawOrder;

    /// <summary>Every enabled renderer on an active object (the window's draw list).</summary>
    public static IReadOnlyList<Renderer> AllEnabled => RenderSystem.Instance.Renderers;

    /// <summary>The material as assigned, possibly shared with other renderers.</summary>
    public Material? SharedMaterial
    {
        get => _sharedMaterial;
        set { _sharedMaterial = value; _ownsMaterial = false; }
    }

    /// <summary>This renderer's own material: a copy of the shared one made on first access.</summary>
    public Material Material
    {
        get
        {
            if (!_ownsMaterial || _sharedMaterial is null)
            {
                _sharedMaterial = _sharedMaterial is null ? new Material("Default (Instance)") : new Material(_sharedMaterial);
                _ownsMaterial = true;
            }
            return _sharedMaterial;
        }
        set { _sharedMaterial = value; _ownsMaterial = true; }
    }

    /// <summary>Local-space box of what this renderer draws.</summary>
    public abstract Bounds LocalBounds { get; }

    /// <summary>World-space box around what this renderer draws.</summary>
    public Bounds Bounds => LocalBounds.Transformed(Transform.LocalToWorld);

    protected internal override void OnEnable() => RenderSystem.Instance.Renderers.Add(this);

    protected internal override void OnDisable() => RenderSystem.Instance.Renderers.Remove(this);
}
