using System.Numerics;
using Arcburst.Platform.Audio;
using Arcburst.Platform.Core;

namespace Arcburst.Game.Audio;

/// <summary>
/// One pooled voice: takes a sound definition, plays it with fades, optionally follows a target,
/// and returns itself to the audio manager's pool when it has finished.
/// </summary>
public sealed class AudioUnit : Behaviour
{
    /// <summary>Set back to -1 whenever the voice finishes.</summary>
    internal int id = -1;
    internal AudioData? audioData;
    private AudioSource? audioSource;
    internal Transform? target;
    /// <summary>The caller's volume factor.</summary>
    internal float volume = 1f;
    /// <summary>The volume drawn from the definition for this play.</summary>
    internal float dataVolume = 1f;
    internal float fadeVolumeMultiplier = 1f;
    /// <summary>The caller's pitch factor.</summary>
    internal float pitch = 1f;
    /// <summary>The pitch drawn from the definition for this play.</summary>
    internal float dataPitch = 1f;
    /// <summary>Time since the play started, start delay included.</summary>
    internal float playingTimer;
    internal float fadingOutTimer;
    internal bool isFadingOut;
    internal float curDelay;

    /// <summary>The sound being played; writing prepares the voice for it.</summary>
    public AudioData? AudioData
    {
        get => audioData;
        set
        {
            audioData = value;
            if (value == null) return;
            var source = AudioSource;
            dataVolume = value.Volume;
            dataPitch = value.pitch + Rand.Range(-value.pitchVariant, value.pitchVariant);
            source.clip = value.Clip;
            source.pitch = pitch * dataPitch;
            source.loop = value.loop;
            source.spatialBlend = value.spatialBlend;
            int samples = source.clip?.Samples ?? 0;
            source.TimeSamples = value.randomStartPos ? (int)MathF.Floor(Rand.Value * samples) : 0;
            if (value.fade.X > 0) fadeVolumeMultiplier = 0f;
            Route(source, value.mixerGroup);
        }
    }

    /// <summary>The audio source on this voice's object, found on first use.</summary>
    public AudioSource AudioSource
    {
        get
        {
            if (!Alive(audioSource)) audioSource = GetComponent<AudioSource>()
                ?? throw new InvalidOperationException($"the voice '{Name}' has no AudioSource");
            return audioSource!;
        }
    }

    /// <summary>The scene object to follow while playing.</summary>
    public Transform? Target
    {
        get => target;
        set => target = value;
    }

    /// <summary>Write: the caller's volume factor. Read: the source's current volume.</summary>
    public float Volume
    {
        get => AudioSource.volume;
        set
        {
            volume = value;
            AudioSource.volume = fadeVolumeMultiplier * dataVolume * value;
        }
    }

    /// <summary>Write: the caller's pitch factor. Read: that factor.</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            pitch = value;
            AudioSource.pitch = dataPitch * value;
        }
    }

    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    /// <summary>Whether the source is playing; writing true starts the prepared sound, false stops it.</summary>
    public bool IsPlaying
    {
        get => AudioSource.IsPlaying;
        set
        {
            if (value) StartPlaying();
            else StopPlaying();
        }
    }

    public void Play() => IsPlaying = true;

    public void Stop() => IsPlaying = false;

    private void StartPlaying()
    {
        var data = audioData;
        if (data == null) return;
        playingTimer = 0f;
        fadingOutTimer = 0f;
        isFadingOut = false;
        fadeVolumeMultiplier = data.fade.X > 0 ? 0f : 1f;
        Volume = volume;
        curDelay = data.Delay;
        var source = AudioSource;
        source.Enabled = true;
        source.PlayDelayed(curDelay);
        if (!source.loop)
        {
            // the time the clip really takes: its length divided by the playback rate
            float length = source.clip?.Length ?? 0f;
            CallLater(nameof(OnAudioFinishPlaying), curDelay + length / AudioSource.PlaybackRate(source.pitch));
        }
        var manager = AudioManager.Instance;
        if (manager != null) SceneObject.SetParent(manager.playingArea?.SceneObject, keepWorldPose: true);
    }

    private void StopPlaying()
    {
        if (audioData != null && audioData.fade.Y > 0)
        {
            fadingOutTimer = 0f;
            isFadingOut = true;
            return;
        }
        OnAudioFinishPlaying();
        AudioSource.Stop();
    }

    /// <summary>Ends the play and releases the voice to the pool (or destroys it when recycling is off).</summary>
    public void OnAudioFinishPlaying()
    {
        CancelCalls();
        target = null;
        id = -1;
        var manager = AudioManager.Instance;
        if (manager == null || !manager.enableRecycle)
        {
            SceneObject.Engine?.Destroy(SceneObject);
            return;
        }
        AudioSource.Enabled = false;
        manager.idleAudioUnits!.Enqueue(this);
        SceneObject.SetParent(manager.idleArea?.SceneObject, keepWorldPose: true);
    }

    protected override void OnUpdate()
    {
        var data = audioData;
        if (data == null) return;
        var source = AudioSource;
        float dt = Time.DeltaTime;

        if (source.IsPlaying)
        {
            playingTimer += dt;
            if (Alive(target)) Transform.Position = target!.Position;
            if (data.fade.X > 0 && playingTimer < data.fade.X)
            {
                fadeVolumeMultiplier = playingTimer / data.fade.X;
                Volume = volume;
            }
        }

        float clipLength = source.clip?.Length ?? 0f;
        if (data.fade.Y > 0 && !source.loop && clipLength - source.PlaybackTime <= data.fade.Y) isFadingOut = true;

        if (source.IsPlaying && isFadingOut)
        {
            fadingOutTimer += dt;
            fadeVolumeMultiplier = (data.fade.Y - fadingOutTimer) / data.fade.Y;
            Volume = volume;
            if (fadingOutTimer >= data.fade.Y)
            {
                fadingOutTimer = 0f;
                isFadingOut = false;
                OnAudioFinishPlaying();
                source.Stop();
            }
        }
    }

    private static void Route(AudioSource source, MixerGroup group)
    {
        var manager = AudioManager.Instance;
        if (manager == null) return;
        switch (group)
        {
            case MixerGroup.SoundFX: source.outputGroup = manager.soundFxMixerGroup; break;
            case MixerGroup.Music: source.outputGroup = manager.bgmMixerGroup; break;
            case MixerGroup.UI: source.outputGroup = manager.uiMixerGroup; break;
            case MixerGroup.Env: source.outputGroup = manager.envMixerGroup; break;
            case MixerGroup.OverlayMusic: source.outputGroup = manager.overlayBgmMixerGroup; break;
        }
    }
}
