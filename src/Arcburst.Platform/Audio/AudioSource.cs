using System.Numerics;
using Arcburst.Platform.Core;

namespace Arcburst.Platform.Audio;

/// <summary>
/// Plays a clip through the software mixer: volume, pitch as playback rate, loop, a start delay
/// counted in game time, a start sample, a mixer group, and a blend between a flat and a
/// positioned sound heard by the listener.
/// </summary>
public sealed class AudioSource : Behaviour
{
    /// <summary>Slowest playback rate: a pitch of zero or below plays at this rate rather than stalling the voice forever.</summary>
    public const float MinPitch = 0.01f;
    /// <summary>Fastest playback rate, to keep the resampler's step bounded.</summary>
    public const float MaxPitch = 8f;
    /// <summary>Frames over which a stopped sound fades out, so stopping mid-wave does not click.</summary>
    internal const int StopFadeFrames = 240;

    public AudioClip? clip;
    /// <summary>0 to 1; values outside are clamped when mixed.</summary>
    public float volume = 1f;
    /// <summary>Playback rate factor, 1 = recorded speed; see <see cref="PlaybackRate"/> for what is heard.</summary>
    public float pitch = 1f;
    public bool loop;
    /// <summary>0: flat (no distance, no pan); 1: positioned, attenuated by distance and panned.</summary>
    public float spatialBlend;
    /// <summary>The bus this source plays through; none goes straight to the output.</summary>
    public AudioMixerGroup? outputGroup;
    /// <summary>Within this distance of the listener a positioned sound is at full volume.</summary>
    public float minDistance = 1f;
    /// <summary>Beyond this distance a positioned sound gets no quieter.</summary>
    public float maxDistance = 500f;

    internal enum PlayState : byte { Stopped, Waiting, Playing }

    [Transient] internal PlayState state;
    /// <summary>Read position in clip frames (fractional while resampling).</summary>
    [Transient] internal double position;
    [Transient] private int startSample;
    [Transient] private double startAt;
    [Transient] internal float gainLeft, gainRight;
    [Transient] internal bool gainsSet;
    // the fade-out of a stop keeps reading from where the sound was
    [Transient] internal int stopFadeLeft;
    [Transient] internal double stopFadePosition;
    [Transient] internal AudioClip? stopFadeClip;
    [Transient] internal bool registered;
    [Transient] private AudioSystem? system;

    /// <summary>True from Play (start delay included) until it stops or a one-shot clip ends.</summary>
    public bool IsPlaying => state != PlayState.Stopped;

    /// <summary>The playback rate actually used for a pitch: clamped to [<see cref="MinPitch"/>, <see cref="MaxPitch"/>].</summary>
    public static float PlaybackRate(float pitch) =>
        pitch >= MinPitch ? MathF.Min(pitch, MaxPitch) : MinPitch; // NaN lands on the slowest rate too

    /// <summary>Position in sample frames of the clip; set before Play for the start sample, while playing to seek.</summary>
    public int TimeSamples
    {
        get => state != PlayState.Stopped ? (int)position : startSample;
        set
        {
            int v = Math.Max(0, value);
            if (state != PlayState.Stopped) position = clip != null ? Math.Min(v, clip.Samples) : v;
            else startSample = v;
        }
    }

    /// <summary>Position in seconds of the clip at its recorded speed.</summary>
    public float PlaybackTime
    {
        get => clip == null ? 0f : (float)((state != PlayState.Stopped ? position : startSample) / clip.Frequency);
        set { if (clip != null) TimeSamples = (int)(Math.Max(0f, value) * clip.Frequency); }
    }

    public void Play() => PlayDelayed(0f);

    /// <summary>Starts after <paramref name="delay"/> seconds of game time, from the start sample (0 unless set).</summary>
    public void PlayDelayed(float delay)
    {
        var engine = SceneObject.Engine;
        if (engine == null || !IsActiveAndEnabled)
        {
            Log.Warning($"cannot play {this}: the source is disabled or not in a running scene");
            return;
        }
        if (clip == null)
        {
            Log.Debug($"{this} has no clip to play");
            return;
        }
        position = Math.Min(startSample, clip.Samples);
        startSample = 0;
        stopFadeLeft = 0;
        gainsSet = false;
        if (delay > 0)
        {
            state = PlayState.Waiting;
            startAt = engine.Time.Now + delay;
        }
        else state = PlayState.Playing;
        system ??= AudioSystem.Of(engine);
        system.Register(this);
    }

    public void Stop()
    {
        if (state == PlayState.Stopped) return;
        if (state == PlayState.Playing && gainsSet && clip != null)
        {
            stopFadeLeft = StopFadeFrames;
            stopFadePosition = position;
            stopFadeClip = clip;
        }
        state = PlayState.Stopped;
        position = 0;
        startSample = 0;
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy()
    {
        Stop();
        stopFadeLeft = 0;
    }

    internal void StartIfDue(double now)
    {
        if (state == PlayState.Waiting && now >= startAt - 1e-9) state = PlayState.Playing;
    }

    /// <summary>Adds this block's sound to <paramref name="dest"/>; false once there is nothing left to play.</summary>
    internal bool MixInto(Span<float> dest, int frames, in ListenerPose listener)
    {
        if (stopFadeLeft > 0) return MixStopFade(dest, frames);
        if (state == PlayState.Waiting) return true;
        if (state == PlayState.Stopped || clip == null) return false;

        TargetGains(listener, out float left, out float right);
        if (!gainsSet) { gainLeft = left; gainRight = right; gainsSet = true; }
        float dl = (left - gainLeft) / frames, dr = (right - gainRight) / frames;
        double step = PlaybackRate(pitch) * (double)clip.Frequency / AudioSystem.SampleRate;
        float gl = gainLeft, gr = gainRight;
        int done = VoiceRenderer.Render(clip, loop, ref position, step, dest, frames, ref gl, ref gr, dl, dr);
        gainLeft = left;
        gainRight = right;
        if (done < frames)
        {
            // a one-shot clip ran out: stopped, back at the start
            state = PlayState.Stopped;
            position = 0;
            return false;
        }
        return true;
    }

    private bool MixStopFade(Span<float> dest, int frames)
    {
        var c = stopFadeClip!;
        int n = Math.Min(frames, stopFadeLeft);
        float gl = gainLeft, gr = gainRight;
        // the ramp reaches zero when the fade's frames run out, whatever the block size
        float dl = -gl / stopFadeLeft, dr = -gr / stopFadeLeft;
        double step = PlaybackRate(pitch) * (double)c.Frequency / AudioSystem.SampleRate;
        VoiceRenderer.Render(c, loop, ref stopFadePosition, step, dest, n, ref gl, ref gr, dl, dr);
        gainLeft = gl;
        gainRight = gr;
        stopFadeLeft -= n;
        if (stopFadeLeft > 0) return true;
        stopFadeClip = null;
        return false; // a new Play cancels the fade, so a fading source is always stopped
    }

    private void TargetGains(in ListenerPose listener, out float left, out float right)
    {
        float gain = Math.Clamp(volume, 0f, 1f);
        if (Alive(outputGroup)) gain *= outputGroup!.ChainGain;
        float blend = Math.Clamp(spatialBlend, 0f, 1f);
        float pan = 0f;
        if (blend > 0f && listener.Present && gain > 0f)
        {
            var rel = Transform.Position - listener.Position;
            float distance = rel.Length();
            float near = MathF.Max(minDistance, 1e-3f);
            float far = MathF.Max(maxDistance, near);
            float attenuation = near / Math.Clamp(distance, near, far);
            gain *= 1f + (attenuation - 1f) * blend;
            if (distance > 1e-4f) pan = Vector3.Dot(rel, listener.Right) / distance * blend;
        }
        Pan(pan, out left, out right);
        left *= gain;
        right *= gain;
    }

    /// <summary>Both sides full in the middle, constant power towards the sides: -1 is hard left, 1 hard right.</summary>
    internal static void Pan(float pan, out float left, out float right)
    {
        float angle = (Math.Clamp(pan, -1f, 1f) + 1f) * (MathF.PI / 4f);
        left = MathF.Min(1f, MathF.Sqrt(2f) * MathF.Cos(angle));
        right = MathF.Min(1f, MathF.Sqrt(2f) * MathF.Sin(angle));
        if (left < 0f) left = 0f;
    }
}

