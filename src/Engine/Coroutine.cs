using System.Collections;

namespace Duoform.Engine;

/// <summary>A running waiting routine; hand it to <see cref="Component.StopCoroutine"/> to end it.</summary>
public sealed class Coroutine
{
    internal readonly List<IEnumerator> Stack = new(2);
    internal Component Owner;
    internal object? Waiting;
    internal double WaitUntilTime;
    internal int WaitFrame;
    internal bool Done;

    internal Coroutine(Component owner, IEnumerator routine) { Owner = owner; Stack.Add(routine); }

    /// <summary>True once the routine ran to its end or was stopped.</summary>
    public bool IsDone => Done;
}

/// <summary>Waits the given seconds of scaled time. Instances hold no state and may be cached and reused.</summary>
public sealed class WaitForSeconds
{
    public readonly float Seconds;
    public WaitForSeconds(float seconds) { Seconds = seconds; }
}

/// <summary>Waits the given seconds of real time, whatever the time scale. Reusable.</summary>
public sealed class WaitForSecondsRealtime
{
    public readonly float Seconds;
    public WaitForSecondsRealtime(float seconds) { Seconds = seconds; }
}

/// <summary>Waits until the condition holds, checked once per frame.</summary>
public sealed class WaitUntil
{
    public readonly Func<bool> Condition;
    public WaitUntil(Func<bool> condition) { Condition = condition; }
}

/// <summary>Waits while the condition holds, checked once per frame.</summary>
public sealed class WaitWhile
{
    public readonly Func<bool> Condition;
    public WaitWhile(Func<bool> condition) { Condition = condition; }
}
