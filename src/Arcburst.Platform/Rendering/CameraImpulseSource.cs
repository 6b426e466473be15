using Arcburst.Platform.Core;

namespace Arcburst.Platform.Rendering;

/// <summary>Emits its authored camera shake from its object's position when asked.</summary>
public sealed class CameraImpulseSource : Behaviour
{
    public float amplitude = 0.25f;
    public float rotationAmplitude = 1.5f;
    public float frequency = 18f;
    public float duration = 0.5f;
    /// <summary>Listeners this far away feel nothing; 0 reaches everywhere.</summary>
    public float dissipationDistance;

    /// <summary>Emits one impulse now.</summary>
    public void GenerateImpulse()
    {
        if (!IsAlive) return;
        CameraShake.Emit(new CameraImpulse
        {
            origin = Transform.Position,
            startTime = Engine.Current.Time.Now,
            duration = duration,
            amplitude = amplitude,
            rotationAmplitude = rotationAmplitude,
            frequency = frequency,
            dissipationDistance = dissipationDistance,
        });
    }
}
