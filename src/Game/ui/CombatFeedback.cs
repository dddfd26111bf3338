using System.Numerics;
using Duoform.Engine;
using Duoform.Game.player;
using Duoform.Platform.Characters;
using Duoform.Platform.Weapons;

namespace Duoform.Game.ui;

/// <summary>
/// What the fight does to the hero and what the hero does to it, read from the run's hit log: a red
/// vignette flashes when the hero is hit (and stays faintly while health is low), with an arrow
/// round the crosshair pointing at whoever fired; a cross on the crosshair marks each of the hero's
/// shots that lands, red and larger for a kill; hits taken and given are heard; a blast nearby
/// shakes the camera. It follows whichever form the player is in (the character, or the car with its
/// armour). Fades run in real time, so nothing hangs on screen behind a pause.
/// </summary>
public sealed class CombatFeedback : Component
{
    public ThirdPersonController? hero;
    /// <summary>The form switcher: hits on and by the current form count; without it, the character's.</summary>
    public TransformerManager? forms;
    public ThirdPersonCamera? followCamera;
    public Image? vignette;
    public Color vignetteColor = new(0.85f, 0f, 0f);
    public Image? attackerArrow;
    public GameObject? hitMarker;
    public Image[] hitMarkerLines = Array.Empty<Image>();
    public Color hitColor = new(1f, 1f, 1f);
    public Color killColor = new(1f, 0.2f, 0.15f);
    public AudioSource? audioSource;
    public AudioClip? hurtSound;
    public AudioClip? hitSound;
    public AudioClip? killSound;
    /// <summary>Seconds a hurt flash takes to fade.</summary>
    public float hurtFlashTime = 0.7f;
    /// <summary>Seconds the attacker's arrow stays after the last hit.</summary>
    public float arrowTime = 1.6f;
    /// <summary>Distance of the arrow from the crosshair, canvas units.</summary>
    public float arrowRadius = 150f;
    /// <summary>Seconds a hit marker shows (a kill's twice as long).</summary>
    public float markerTime = 0.2f;
    /// <summary>Below this share of health the vignette stays up faintly.</summary>
    public float lowHealth = 0.3f;
    /// <summary>Blasts nearer the camera than this shake it, harder the nearer.</summary>
    public float shakeRange = 35f;

    [NonSerialized] private long _cursor;
    [NonSerialized] private float _hurt, _arrowLeft, _markerLeft;
    [NonSerialized] private bool _kill;
    [NonSerialized] private Vector3 _attacker;

    /// <summary>Where the arrow points: the position of the last one to hit the hero.</summary>
    public Vector3 Attacker => _attacker;

    protected override void Start()
    {
        // Only what happens from now on: hits of an earlier moment are no news.
        _cursor = HitLog.Instance.Count;
        Show(vignette, 0f);
        Show(attackerArrow, 0f);
        if (Alive(hitMarker)) hitMarker!.SetActive(false);
    }

    protected override void LateUpdate()
    {
        var log = HitLog.Instance;
        while (log.Next(ref _cursor, out var hit)) Take(in hit);
        float dt = Time.UnscaledDeltaTime;
        if (!(dt > 0f)) return;
        ShowHurt(dt);
        ShowArrow(dt);
        ShowMarker(dt);
    }

    /// <summary>The player's current form, or null.</summary>
    private Transform? Player()
    {
        if (Alive(forms) && Alive(forms!.currentPlayer)) return forms.currentPlayer!.Transform;
        return Alive(hero) ? hero!.Transform : null;
    }

    /// <summary>The current form's health and its most, or false when it has none to show.</summary>
    private bool Health(Transform player, out float health, out float most)
    {
        if (player.GetComponent<PlayerCarHealth>() is { } armour)
        {
            (health, most) = (armour.currentHealth, armour.totalHealth);
            return most > 0f;
        }
        if (player.GetComponent<ThirdPersonController>() is { isDead: false } character)
        {
            (health, most) = (character.currentHealth, character.maxHealth);
            return most > 0f;
        }
        health = most = 0f;
        return false;
    }

    private void Take(in HitRecord hit)
    {
        var root = Player();
        if (root is null) return;
        switch (hit.Kind)
        {
            case HitKind.Receiver when hit.Landed(root):
                float most = Health(root, out _, out float m) ? m : 100f;
                _hurt = MathF.Min(1f, _hurt + 0.45f + 3f * hit.Amount / MathF.Max(1f, most));
                _attacker = hit.From;
                _arrowLeft = arrowTime;
                Play(hurtSound, 0.8f);
                break;
            case HitKind.Agent when hit.DealtBy(root):
                _kill = hit.Killed || (_kill && _markerLeft > 0f);
                _markerLeft = markerTime * (_kill ? 2f : 1f);
                Play(hit.Killed ? killSound : hitSound, hit.Killed ? 0.8f : 0.5f);
                break;
            case HitKind.Blast when Alive(followCamera):
                float d = Vector3.Distance(followCamera!.Transform.Position, hit.From);
                if (d < shakeRange) followCamera.Shake(0.35f * (1f - d / shakeRange) * Mathf.Clamp(hit.Amount / 4f, 0.5f, 2f), 0.5f);
                break;
        }
    }

    private void ShowHurt(float dt)
    {
        _hurt = MathF.Max(0f, _hurt - dt / MathF.Max(0.05f, hurtFlashTime));
        float low = 0f;
        if (Player() is { } player && lowHealth > 0f && Health(player, out float health, out float most))
        {
            float share = Mathf.Clamp01(health / most);
            if (share < lowHealth) low = 0.35f * (1f - share / lowHealth);
        }
        Show(vignette, MathF.Max(_hurt * 0.9f, low), vignetteColor);
    }

    private void ShowArrow(float dt)
    {
        if (!Alive(attackerArrow)) return;
        _arrowLeft = MathF.Max(0f, _arrowLeft - dt);
        var cam = Alive(followCamera) ? followCamera!.Transform : Camera.Main?.Transform;
        var player = Player();
        if (_arrowLeft <= 0f || cam is null || player is null) { Show(attackerArrow, 0f); return; }
        // Bearing of the attacker from the player, relative to where the camera looks: 0 ahead, clockwise.
        var to = _attacker - player.Position;
        var forward = cam.Forward with { Y = 0f };
        if (forward.LengthSquared() < 1e-6f) forward = cam.Up with { Y = 0f };
        forward = Mathf.NormalizedOrZero(forward);
        var right = new Vector3(forward.Z, 0f, -forward.X);
        float bearing = MathF.Atan2(Vector3.Dot(to, right), Vector3.Dot(to, forward));
        var rect = attackerArrow!.RectTransform;
        rect.AnchoredPosition = new Vector2(MathF.Sin(bearing), -MathF.Cos(bearing)) * arrowRadius;
        rect.Transform.LocalRotation = Rotations.Euler(0f, 0f, bearing * Mathf.Rad2Deg);
        Show(attackerArrow, Mathf.Clamp01(_arrowLeft / 0.5f));
    }

    private void ShowMarker(float dt)
    {
        if (!Alive(hitMarker)) return;
        _markerLeft = MathF.Max(0f, _markerLeft - dt);
        bool on = _markerLeft > 0f;
        if (hitMarker!.ActiveSelf != on) hitMarker.SetActive(on);
        if (!on) { _kill = false; return; }
        float alpha = Mathf.Clamp01(_markerLeft / (markerTime * 0.6f));
        var colour = (_kill ? killColor : hitColor).WithAlpha(alpha);
        for (int i = 0; i < hitMarkerLines.Length; i++)
            if (Alive(hitMarkerLines[i])) hitMarkerLines[i].Color = colour;
        hitMarker.Transform.LocalScale = Vector3.One * (_kill ? 1.5f : 1f);
    }

    /// <summary>The hit marker's colour now (a kill's is red).</summary>
    public bool MarkerShowsKill => _kill && _markerLeft > 0f;

    private static void Show(Image? image, float alpha, Color? colour = null)
    {
        if (!Alive(image)) return;
        bool on = alpha > 0.01f;
        if (image!.GameObject.ActiveSelf != on) image.GameObject.SetActive(on);
        if (on) image.Color = (colour ?? image.Color).WithAlpha(alpha);
    }

    private void Play(AudioClip? clip, float volume)
    {
        if (clip is not null && Alive(audioSource) && audioSource!.IsActiveAndEnabled) audioSource.PlayOneShot(clip, volume);
    }
}
