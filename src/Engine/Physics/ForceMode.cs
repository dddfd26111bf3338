namespace Duoform.Engine;

/// <summary>How a force or torque given to a <see cref="Rigidbody"/> is applied.</summary>
public enum ForceMode
{
    /// <summary>A continuous force (newtons) over the next step; heavier bodies speed up less.</summary>
    Force,
    /// <summary>A continuous acceleration over the next step, whatever the mass.</summary>
    Acceleration,
    /// <summary>An instant impulse (newton-seconds); heavier bodies speed up less.</summary>
    Impulse,
    /// <summary>An instant change of velocity, whatever the mass.</summary>
    VelocityChange,
}
