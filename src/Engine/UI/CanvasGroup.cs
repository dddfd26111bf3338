namespace Duoform.Engine;

/// <summary>
/// Fades and gates a UI subtree: the drawn alpha of everything below is multiplied by the
/// <see cref="Alpha"/> of every group above it; widgets below a non-<see cref="Interactable"/>
/// group do not respond, and below a group that does not <see cref="BlocksRaycasts"/> the
/// pointer passes through.
/// </summary>
public sealed class CanvasGroup : Component
{
    [SerializeField] private float _alpha = 1f;
    [SerializeField] private bool _interactable = true;
    [SerializeField] private bool _blocksRaycasts = true;
    [SerializeField] private bool _ignoreParentGroups;

    public float Alpha { get => _alpha; set => Set(ref _alpha, Mathf.Clamp01(float.IsFinite(value) ? value : _alpha)); }
    public bool Interactable { get => _interactable; set => Set(ref _interactable, value); }
    public bool BlocksRaycasts { get => _blocksRaycasts; set => Set(ref _blocksRaycasts, value); }
    /// <summary>Groups above this one are not applied below it.</summary>
    public bool IgnoreParentGroups { get => _ignoreParentGroups; set => Set(ref _ignoreParentGroups, value); }

    private static void Set<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value)) return;
        field = value;
        UIEventSystem.Changed();
    }

    /// <summary>Alpha, interactable and raycast flags in effect at <paramref name="go"/> from every enabled group above it.</summary>
    public static (float Alpha, bool Interactable, bool BlocksRaycasts) EffectiveAt(GameObject go)
    {
        float alpha = 1f; bool interactable = true, blocks = true;
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g is null || !g.Enabled) continue;
            alpha *= g._alpha;
            interactable &= g._interactable;
            blocks &= g._blocksRaycasts;
            if (g._ignoreParentGroups) break;
        }
        return (alpha, interactable, blocks);
    }
}
