/*
 * Runs up to five timed effects on one object, each chosen by its own switch. The first frame puts
 * the scale and alpha curves at their start and records the alpha or intensity that later frames
 * multiply. Each update then runs auto-destroy, auto-enable, spin, scale and alpha in that order,
 * on separate timers that share one frame time. Playback changes go through IsPlaying, which
 * passes them to the listed objects and emitters; both automatic steps use it too.
 */
using System.Numerics;
using Arcburst.Platform.Core;
using Arcburst.Platform.Rendering;
using Arcburst.Platform.UI;

namespace Arcburst.Game.FX;

/// <summary>
/// The effect player: independent behaviours behind their own switches (playback of listed objects and
/// emitters, auto-destroy, auto-enable, spin, scale curve, alpha curve). Everything counts game time.
/// </summary>
public sealed class FXUtils : Behaviour
{
    public bool enablePlaybackControl;
    public List<SceneObject?> sceneObjects = new();
    public List<ParticleEmitter?> particleSystems = new();
    /// <summary>
    /// Starting state as content gives it. Nothing here applies it to the lists at start, so their
    /// objects and emitters need to match it already.
    /// </summary>
    public bool isPlaying = true;

    public bool enableAutoDestroy;
    public float autoDestroyTime;
    public float autoDestroyDelay;
    private float autoDestroyTimer;

    public bool enableAutoEnable;
    public float autoEnableTime;
    private float autoEnableTimer;

    public bool enableRotation;
    /// <summary>Degrees per second about the local x, y and z axes.</summary>
    public Vector3 rotationSpeed;

    public bool enableScaleCurve;
    public KeyframeCurve scaleCurve = KeyframeCurve.Constant(1f);
    public float scaleCurveDuration;
    public bool scaleCurveLoop = true;
    public bool scaleCurveRandomStartPos;
    private float scaleCurveTimer;

    public bool enableAlphaCurve;
    public KeyframeCurve alphaCurve = KeyframeCurve.Constant(1f);
    public float alphaCurveDuration;
    public bool alphaCurveLoop = true;
    public bool alphaCurveMutiplier = true;
    private float alphaCurveTimer;
    private Color curColor;
    /// <summary>
    /// Alpha or light intensity read before the curve first writes to it, so the multiplier works
    /// from the authored value and does not compound from frame to frame.
    /// </summary>
    private float alphaCurveOriginValue;
    private SpriteRenderer? alphaCurve_SpriteRenderer;
    private Light? alphaCurve_Light;
    private Image? alphaCurve_Image;

    public bool IsPlaying
    {
        get => isPlaying;
        set
        {
            // Only a change reaches the lists: setting the state it already has leaves objects and
            // emitters as they are, even if something else switched them meanwhile.
            if (value == isPlaying) return;
            isPlaying = value;
            foreach (var o in sceneObjects)
                if (SceneObject.Alive(o)) o!.SetActive(value);
            foreach (var p in particleSystems)
                if (Alive(p)) p!.emissionEnabled = value;
        }
    }

    /// <summary>Stops playback and removes the effect <see cref="autoDestroyDelay"/> seconds later.</summary>
    public void Destroy()
    {
        IsPlaying = false;
        Engine.Current.Destroy(SceneObject, autoDestroyDelay);
    }

    /// <summary>Plays every listed emitter; leaves the playback state and the emission switches alone.</summary>
    public void PlayOnce()
    {
        foreach (var p in particleSystems)
            if (Alive(p)) p!.Play();
    }

    protected override void OnFirstFrame()
    {
        if (enableScaleCurve)
        {
            if (scaleCurveRandomStartPos) scaleCurveTimer = Rand.Value;
            // read at the timer itself, not divided by the duration; the first step overwrites it
            float s = scaleCurve.Evaluate(scaleCurveTimer);
            Transform.LocalScale = new Vector3(s, s, s);
        }
        // The switch has to be on by the first frame, because the components are looked up only
        // here and OnUpdate skips those not found.
        if (enableAlphaCurve)
        {
            alphaCurve_SpriteRenderer = GetComponent<SpriteRenderer>();
            alphaCurve_Image = GetComponent<Image>();
            alphaCurve_Light = GetComponent<Light>();
            float a = alphaCurve.Evaluate(0f);
            if (alphaCurve_SpriteRenderer != null)
            {
                var c = alphaCurve_SpriteRenderer.color;
                alphaCurveOriginValue = c.a;
                curColor = c.WithAlpha(alphaCurveMutiplier ? a * alphaCurveOriginValue : a);
                alphaCurve_SpriteRenderer.color = curColor;
            }
            if (alphaCurve_Image != null)
            {
                var c = alphaCurve_Image.color;
                alphaCurveOriginValue = c.a;
                curColor = c.WithAlpha(alphaCurveMutiplier ? a * alphaCurveOriginValue : a);
                alphaCurve_Image.color = curColor;
            }
            if (alphaCurve_Light != null)
            {
                alphaCurveOriginValue = alphaCurve_Light.intensity;
                alphaCurve_Light.intensity = alphaCurveMutiplier ? a * alphaCurve_Light.intensity : a;
            }
        }
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        // A time of zero or less turns the automatic removal off, whatever the switch says.
        if (enableAutoDestroy && autoDestroyTime > 0f)
        {
            autoDestroyTimer += dt;
            if (autoDestroyTimer >= autoDestroyTime)
            {
                Destroy();
                // Updates can go on while the destroy delay runs, so the switch goes off to
                // request removal once. With a time of 2 and a delay of 1, playback stops at 2
                // seconds and the object goes at 3.
                enableAutoDestroy = false;
            }
        }
        if (enableAutoEnable && autoEnableTime > 0f)
        {
            autoEnableTimer += dt;
            if (autoEnableTimer >= autoEnableTime)
            {
                // Has an effect only if playback is off by then, so content that uses this starts
                // with isPlaying false.
                IsPlaying = true;
                enableAutoEnable = false;
            }
        }
        if (enableRotation)
            Transform.LocalRotation = Transform.LocalRotation * EulerMath.FromEuler(rotationSpeed * dt);
        if (enableScaleCurve)
        {
            // May clear the switch on the pass's last step, yet the lines below still run in this
            // frame, so the curve's end value is written before the updates stop.
            Advance(ref scaleCurveTimer, dt, scaleCurveDuration, scaleCurveLoop, ref enableScaleCurve);
            float s = scaleCurve.Evaluate(Normalised(scaleCurveTimer, scaleCurveDuration));
            Transform.LocalScale = new Vector3(s, s, s);
        }
        if (enableAlphaCurve)
        {
            Advance(ref alphaCurveTimer, dt, alphaCurveDuration, alphaCurveLoop, ref enableAlphaCurve);
            float a = alphaCurve.Evaluate(Normalised(alphaCurveTimer, alphaCurveDuration));
            float factor = alphaCurveMutiplier ? alphaCurveOriginValue : 1f;
            if (Alive(alphaCurve_SpriteRenderer))
            {
                // The colour is read afresh, so a tint set elsewhere survives and only its alpha
                // is replaced.
                curColor = alphaCurve_SpriteRenderer!.color.WithAlpha(a * factor);
                alphaCurve_SpriteRenderer.color = curColor;
            }
            if (Alive(alphaCurve_Image))
            {
                curColor = alphaCurve_Image!.color.WithAlpha(a * factor);
                alphaCurve_Image.color = curColor;
            }
            if (Alive(alphaCurve_Light)) alphaCurve_Light!.intensity = a * factor;
        }
    }

    /// <summary>
    /// Steps a timer and ends or restarts its pass. With duration 1, a timer at 0.95 and a step of
    /// 0.1 reach 1.05: a loop goes to 0, a single pass to 1 with its switch cleared.
    /// </summary>
    private static void Advance(ref float timer, float dt, float duration, bool loop, ref bool enabled)
    {
        timer += dt;
        if (timer < duration) return;
        // the overshoot is dropped on a loop; a single pass holds its end
        if (loop) timer = 0f;
        else
        {
            timer = duration;
            enabled = false;
        }
    }

    /// <summary>A pass of no length counts as finished, so it reads the curve's end rather than 0 / 0.</summary>
    private static float Normalised(float timer, float duration) => duration > 0f ? timer / duration : 1f;
}
