namespace Arcburst.Platform.Physics;

/// <summary>How <see cref="Rigidbody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over one fixed step (uses the mass).</summary>
    Force,
    /// <summary>An impulse in newton-seconds, applied at once (uses the mass).</summary>
    Impulse,
    /// <summary>A change of velocity, applied at once (ignores the mass).</summary>
    VelocityChange,
    /// <summary>An acceleration, applied over one fixed step (ignores the mass).</summary>
    Acceleration,
}
