using Arcburst.Platform.Core;

namespace Arcburst.Bench;

/// <summary>A typical small behaviour: reads the frame time and moves its own state.</summary>
public sealed class Spinner : Behaviour
{
    public float speed = 90f;
    private float angle;

    protected override void OnUpdate()
    {
        angle += speed * Time.DeltaTime;
        if (angle > 360f) angle -= 360f;
    }
}
