using Arcburst.Platform.Content;
using System.Numerics;
using Arcburst.Platform.Audio;
using Arcburst.Platform.Core;

namespace Arcburst.Game.Audio;

/// <summary>
/// The game's single sound player: plays sound definitions on pooled voices, owns the master volumes
/// of the mixer's buses and a throttled play queue. Made on first use from the resource template
/// "SYS Audio Manager" and kept across scene loads.
/// </summary>
[ContentResource(ResourceName)]
public sealed class AudioManager : Behaviour, IContentChecked
{
    public const string ResourceName = "SYS Audio Manager";

    /// <summary>No operation uses it.</summary>
    public const float AUDIO_RANGE_MAX = 40.0f;
    /// <summary>No operation uses it.</summary>
    public const float AUDIO_RANGE_MAX_SQUARE = 1600.0f;

    /// <summary>The manager.</summary>
    private static readonly EngineLocal<AudioManager?> Instances = new();

    /// <summary>The engine's one AudioManager (each engine has its own).</summary>
    public static AudioManager? instance { get => Instances.Value; set => Instances.Value = value; }

    /// <summary>Catalogue for plays by name.</summary>
    public AudioCategory? category;
    /// <summary>Whether finished voices go back to the pool (true) or are destroyed (false).</summary>
    public bool enableRecycle = true;
    /// <summary>Parent of voices that are playing.</summary>
    public Transform? playingArea;
    /// <summary>Parent of idle voices.</summary>
    public Transform? idleArea;
    /// <summary>Holds the exposed volume parameters.</summary>
    public AudioMixer? audioMixer;
    public AudioMixerGroup? soundFxMixerGroup;
    public AudioMixerGroup? uiMixerGroup;
    public AudioMixerGroup? bgmMixerGroup;
    public AudioMixerGroup? overlayBgmMixerGroup;
    public AudioMixerGroup? envMixerGroup;
    /// <summary>Music master volume, 0 to 1.</summary>
    public float musicVolume = 1f;
    /// <summary>Effects and UI master volume, 0 to 1.</summary>
    public float sfxVolume = 1f;
    /// <summary>Environment master volume, 0 to 1.</summary>
    public float envVolume = 1f;
    /// <summary>One voice: an AudioUnit and an AudioSource.</summary>
    public ObjectTemplate? audioUnitTemplate;
    /// <summary>Every voice ever created, in creation order; never shortened.</summary>
    internal List<AudioUnit> audioUnits = new();
    /// <summary>Idle voices, first in first out; made at creation.</summary>
    internal Queue<AudioUnit>? idleAudioUnits;
    /// <summary>Minimum spacing of queued plays, in seconds.</summary>
    public float playQueueGap;
    /// <summary>Length limit of the play queue (it can hold one more than this).</summary>
    public int playQueueMaxLength;
    internal Queue<PlayQueueInfo> playQueue = new();
    internal float playQueueTimer;
    internal int audioID;


    /// <summary>The manager, made from the resource template on first use.</summary>
    public static AudioManager? Instance
    {
        get
        {
            if (Alive(instance)) return instance;
            instance = Resources.InstantiateKept<AudioManager>(ResourceName);
            return instance;
        }
    }

    protected override void OnCreate()
    {
        instance = this;
        idleAudioUnits = new Queue<AudioUnit>();
    }

    public AudioUnit? Play(AudioData? audioData) => Play(audioData, Vector3.Zero, 1f);

    public AudioUnit? Play(AudioData? audioData, float volume) => Play(audioData, Vector3.Zero, volume);

    /// <summary>Plays <paramref name="audioData"/> at a world position with a volume factor; nothing when it is missing.</summary>
    public AudioUnit? Play(AudioData? audioData, Vector3 position, float volume)
    {
        if (audioData == null) return null;
        var unit = GetIdleAudioUnit();
        unit.AudioData = audioData;
        unit.Volume = volume;
        unit.Position = position;
        unit.IsPlaying = true;
        return unit;
    }

    /// <summary>Plays the category's entry of that name; nothing when there is none.</summary>
    public AudioUnit? Play(string name) => Play(category?[name]);

    /// <summary>Queues a play for throttled playback: one per <see cref="playQueueGap"/>, at height 0.</summary>
    public void PlayQueued(Vector3 position, AudioData? audioData, float volume)
    {
        if (playQueue.Count > playQueueMaxLength) return;
        playQueue.Enqueue(new PlayQueueInfo { pos = new Vector2(position.X, position.Y), audioData = audioData, volume = volume });
    }

    /// <summary>A voice ready for a new play: the one idle longest, or a new one.</summary>
    public AudioUnit GetIdleAudioUnit()
    {
        if (enableRecycle && idleAudioUnits is { Count: > 0 }) return idleAudioUnits.Dequeue();
        if (audioUnitTemplate == null) throw new InvalidOperationException($"{this} has no audioUnitTemplate to make voices from");
        var voice = SceneObject.Engine!.Instantiate(audioUnitTemplate);
        var unit = voice.GetComponent<AudioUnit>()
            ?? throw new InvalidOperationException($"the voice template '{audioUnitTemplate.Name}' has no AudioUnit");
        audioUnits.Add(unit);
        return unit;
    }

    public float MusicVolume
    {
        get => musicVolume;
        set
        {
            musicVolume = value;
            SetParameter("Music Volume", value);
            SetParameter("Overlay Music Volume", value);
        }
    }

    public float SfxVolume
    {
        get => sfxVolume;
        set
        {
            sfxVolume = value;
            SetParameter("Sound FX Volume", value);
            SetParameter("UI Volume", value);
        }
    }

    public float EnvVolume
    {
        get => envVolume;
        set
        {
            envVolume = value;
            SetParameter("Env Volume", value);
        }
    }

    /// <summary>Adds 1 to the counter and returns it (1 on the first read).</summary>
    public int NextAudioID => ++audioID;

    /// <summary>Linear in decibels: 1 is 0 dB, 0 is -70 dB.</summary>
    private void SetParameter(string name, float volume)
    {
        float t = Math.Clamp(volume, 0f, 1f);
        audioMixer?.SetFloat(name, -70f + (0f - -70f) * t);
    }

    protected override void OnUpdate()
    {
        if (playQueue.Count == 0) return;
        playQueueTimer += Time.DeltaTime;
        if (playQueueTimer >= playQueueGap)
        {
            playQueueTimer = 0f;
            var entry = playQueue.Dequeue();
            Play(entry.audioData, new Vector3(entry.pos.X, entry.pos.Y, 0f), entry.volume);
        }
    }

    public void CheckContent(ContentCheck check)
    {
        // every voice is made from this template; without an AudioUnit on it no sound could play
        if (audioUnitTemplate == null) check.Error(nameof(audioUnitTemplate), "the audio manager needs a voice template, e.g. audioUnitTemplate: { template: Audio Unit }");
        else if (audioUnitTemplate.Root.GetComponent<AudioUnit>() == null)
            check.Error(nameof(audioUnitTemplate), $"the voice template '{audioUnitTemplate.Name}' needs an AudioUnit on its root object");
    }
}
