using Duoform.Engine;

namespace Duoform.Game.ui;

/// <summary>A full-screen flash: each time its object is shown it lights up at once and fades over <see cref="duration"/> seconds.</summary>
public sealed class FlashFade : Component
{
    public Image? image;
    public float peakAlpha = 0.85f;
    public float duration = 1f;

    [NonSerialized] private float _age;

    protected override void OnEnable()
    {
        _age = 0f;
        Show();
    }

    protected override void Update()
    {
        _age += Time.DeltaTime;
        Show();
    }

    private void Show()
    {
        if (!Alive(image)) return;
        float t = duration > 0f ? Mathf.Clamp01(_age / duration) : 1f;
        image!.Color = image.Color.WithAlpha(peakAlpha * (1f - t) * (1f - t));
    }
}
