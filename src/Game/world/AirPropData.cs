using Duoform.Engine;

namespace Duoform.Game.world;

/// <summary>
/// The arc weapon's air drops as the level designer sets them up: the part templates in drop
/// order, the countdown before each drop, how many parts make the weapon, and the progress so far.
/// It lives in memory only; each gameplay scene is built with a fresh copy, so a weapon completed
/// in one level does not silence the drops of the next.
/// </summary>
public sealed class AirPropData
{
    /// <summary>The weapon's parts in drop order: entry k drops after k pickups.</summary>
    public GameObject[] pieaces = Array.Empty<GameObject>();
    /// <summary>Seconds of each countdown.</summary>
    public float timeToDropWeapon = 50f;
    public int totalDrops = 3;
    public int totalPicked;
    public int resetAfterTotalPicked;
    public bool gunCompleted;
    /// <summary>The next part to drop, into <see cref="pieaces"/> and the drop spots.</summary>
    public int currentIndex;
    /// <summary>The weapon is complete: no further countdowns start.</summary>
    public bool hasArcWeapon;

    /// <summary>The template of the next part, or null when the list has none at <see cref="currentIndex"/>.</summary>
    public GameObject? InitPart() => currentIndex >= 0 && currentIndex < pieaces.Length ? pieaces[currentIndex] : null;

    /// <summary>Sets the progress to <paramref name="totalP"/> parts picked.</summary>
    public void SetPicked(int totalP)
    {
        totalPicked = totalP;
        currentIndex = totalP;
        if (totalP >= totalDrops) hasArcWeapon = true;
    }

    /// <summary>Starts the parts over once <see cref="resetAfterTotalPicked"/> have been picked.</summary>
    public void Reset()
    {
        if (totalPicked < resetAfterTotalPicked) return;
        totalPicked = 0;
        currentIndex = 0;
        gunCompleted = true;
    }

    public override string ToString() => $"{totalPicked}/{totalDrops} parts picked{(hasArcWeapon ? ", weapon complete" : "")}";
}
