namespace Arcburst.Platform.Rendering;

/// <summary>How a particle is drawn.</summary>
public enum ParticleShape
{
    /// <summary>A soft round dot, or the emitter's texture.</summary>
    Dot,
    /// <summary>A round puff shaded as if lit from above: smoke with a body.</summary>
    Puff,
    /// <summary>A thin bright line along the particle's motion: a spark.</summary>
    Streak,
}
