using Arcburst.Platform.Core;
using Arcburst.Platform.Rendering;

namespace Arcburst.Game.FX;

/// <summary>Drives the intensity of the light on its object by a curve over normalised time, once or looping.</summary>
public sealed class FXIntensityCurve : Behaviour
{
    public KeyframeCurve curve = KeyframeCurve.Constant(1f);
    public float duration = 1f;
    public bool loop;
    public bool mutiplier = true;
    private float timer;
    private float curValue;
    private float originValue;
    private Light? light;

    protected override void OnCreate()
    {
        light = GetComponent<Light>();
        if (light != null) originValue = light.intensity;
    }

    protected override void OnFirstFrame()
    {
        curValue = curve.Evaluate(0f);
        Apply();
    }

    protected override void OnUpdate()
    {
        // the end test comes before the advance, so the crossing frame reads past the end
        if (timer < duration) timer += Time.DeltaTime;
        else timer = loop ? 0f : duration;
        curValue = curve.Evaluate(duration > 0f ? timer / duration : 1f);
        Apply();
    }

    private void Apply()
    {
        if (Alive(light)) light!.intensity = curValue * (mutiplier ? originValue : 1f);
    }
}
