/*
 * Gives the audio tests a complete engine without content on disk. The constructor builds the
 * manager template in memory, then starts an engine that uses the rig itself as its content
 * source, so a request for the manager's resource is answered with that template. A recorder
 * attached to the audio system collects the mix. Tests then advance time by hand with Frames,
 * PlayInFrame or RunUntil, each in steps of Dt.
 */
using System.Numerics;
using Arcburst.Game.Audio;
using Arcburst.Platform.Audio;
using Arcburst.Platform.Core;

namespace Arcburst.Game.Tests.Audio;

/// <summary>
/// An engine whose resource folder holds a "SYS Audio Manager" built in code like the shipped one:
/// a mixer with the five buses, playing and idle areas, and a voice template.
/// </summary>
internal sealed class AudioRig : IContentSource
{
    public const float Dt = 1f / 60f;

    private readonly ObjectTemplate manager;
    public Engine Engine { get; }
    public MixRecorder Mix { get; } = new();

    public AudioRig(Action<AudioManager>? tune = null, int seed = 1)
    {
        // The template has to exist before the engine does, because the engine receives this rig
        // as its content and may ask for it.
        manager = ManagerTemplate(tune);
        // Rethrowing makes an exception inside a component hook fail the test.
        Engine = new Engine(new EngineOptions { Content = this, Seed = seed, RethrowHookExceptions = true });
        AudioSystem.Of(Engine).AddOutput(Mix);
    }

    public AudioManager Manager => AudioManager.Instance!;

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Engine.Frame(Dt);
    }

    /// <summary>Plays inside the next frame, as the game's own calls do, and returns the voice.</summary>
    public AudioUnit PlayInFrame(AudioData data, float volume = 1f)
    {
        AudioUnit? unit = null;
        // A delay of zero puts the call inside the Frame below, so the voice is set by the time
        // this method returns.
        Engine.ScheduleRealTime(0, () => unit = AudioManager.Instance!.Play(data, volume));
        Engine.Frame(Dt);
        return unit!;
    }

    /// <summary>Runs frames until <paramref name="done"/> holds, and returns the game time it took; fails after <paramref name="limit"/> seconds.</summary>
    public double RunUntil(Func<bool> done, double limit = 10)
    {
        double start = Engine.Time.Now;
        // The condition is tested before the first frame, so one that already holds returns 0. The
        // time is game time, which runs slower than the frames when the time scale is below 1.
        while (!done())
        {
            Assert.True(Engine.Time.Now - start < limit, "the condition never came true");
            Engine.Frame(Dt);
        }
        return Engine.Time.Now - start;
    }

    /// <summary>
    /// A spatial blend of 0 keeps the sound flat, so its level in the mix does not depend on where
    /// the voice stands.
    /// </summary>
    public static AudioData Sound(AudioClip clip, MixerGroup group = MixerGroup.SoundFX, bool loop = false,
        Vector2 fade = default, Vector2 delay = default, float pitch = 1f) => new()
    {
        clips = new[] { clip },
        mixerGroup = group,
        loop = loop,
        fade = fade,
        delay = delay,
        pitch = pitch,
        spatialBlend = 0f,
    };

    private static ObjectTemplate ManagerTemplate(Action<AudioManager>? tune)
    {
        var root = SceneObject.CreatePrototype("SYS Audio Manager");
        var m = root.AddComponent<AudioManager>();
        var mixerObject = Child(root, "Mixer");
        m.audioMixer = mixerObject.AddComponent<AudioMixer>();
        var master = Child(mixerObject, "Master");
        master.AddComponent<AudioMixerGroup>();
        m.soundFxMixerGroup = Bus(master, "SoundFX", "Sound FX Volume");
        m.uiMixerGroup = Bus(master, "UI", "UI Volume");
        m.bgmMixerGroup = Bus(master, "Music", "Music Volume");
        m.overlayBgmMixerGroup = Bus(master, "OverlayMusic", "Overlay Music Volume");
        m.envMixerGroup = Bus(master, "Env", "Env Volume");
        m.playingArea = Child(root, "Playing").Transform;
        m.idleArea = Child(root, "Idle").Transform;

        var voice = SceneObject.CreatePrototype("Audio Unit");
        voice.AddComponent<AudioSource>();
        voice.AddComponent<AudioUnit>();
        m.audioUnitTemplate = new ObjectTemplate("Audio Unit", voice);
        m.playQueueGap = 0.1f;
        m.playQueueMaxLength = 2;
        // Runs last, so a test can override the queue settings or any reference set above before
        // the template is made.
        tune?.Invoke(m);
        return new ObjectTemplate(AudioManager.ResourceName, root);
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = SceneObject.CreatePrototype(name);
        o.SetParent(parent, keepWorldPose: false);
        return o;
    }

    private static AudioMixerGroup Bus(SceneObject master, string name, string exposed)
    {
        var g = Child(master, name).AddComponent<AudioMixerGroup>();
        // The name under which the mixer exposes this bus's volume; the volume tests read their
        // decibels by it.
        g.exposedVolume = exposed;
        return g;
    }

    public bool HasScene(string name) => false;
    public SceneDefinition? LoadScene(string name) => null;
    /// <summary>
    /// The manager is the only resource here; other names give null, and there are no scenes.
    /// </summary>
    public ObjectTemplate? LoadResource(string name) => name == AudioManager.ResourceName ? manager : null;
}
