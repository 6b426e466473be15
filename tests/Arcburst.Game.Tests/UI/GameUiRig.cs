using System.Numerics;
using Arcburst.Game.Audio;
using Arcburst.Game.Levels;
using Arcburst.Game.Services;
using Arcburst.Platform.Audio;
using Arcburst.Platform.Core;
using Arcburst.Platform.Storage;
using Arcburst.Platform.UI;

namespace Arcburst.Game.Tests.UI;

/// <summary>
/// An engine with a canvas, whose resource folder holds haptic and audio managers built in code, and
/// whose scenes are whatever a test puts on the shelf.
/// </summary>
internal sealed class GameUiRig : IContentSource
{
    public const float Dt = 1f / 60f;

    private readonly Dictionary<string, ObjectTemplate> resources = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneDefinition> scenes = new(StringComparer.Ordinal);

    public Engine Engine { get; }
    public SceneObject CanvasObject { get; private set; }

    public GameUiRig(int width = 1080, int height = 1920, KeyValueStore? store = null)
    {
        var haptics = SceneObject.CreatePrototype(HapticManager.ResourceName);
        haptics.AddComponent<HapticManager>();
        resources[HapticManager.ResourceName] = new ObjectTemplate(HapticManager.ResourceName, haptics);
        resources[AudioManager.ResourceName] = AudioManagerTemplate();
        Engine = new Engine(new EngineOptions { Content = this, Store = store, RethrowHookExceptions = true, ScreenWidth = width, ScreenHeight = height });
        CanvasObject = NewCanvas();
    }

    /// <summary>Puts a "SYS Data Manager" with this catalogue in the resource folder; each level's scene is "SC " + its name.</summary>
    public GlobalData Catalogue(params string[][] stages)
    {
        var data = new GlobalData
        {
            stages = stages.Select(names => new StageData
            {
                levels = names.Select(n => new LevelData { name = n, scene = "SC " + n }).ToList(),
            }).ToList(),
        };
        var root = SceneObject.CreatePrototype(DataManager.ResourceName);
        root.AddComponent(new DataManager { globalData = data });
        resources[DataManager.ResourceName] = new ObjectTemplate(DataManager.ResourceName, root);
        return data;
    }

    public SceneObject NewCanvas()
    {
        CanvasObject = new SceneObject("Canvas");
        CanvasObject.AddComponent<Canvas>();
        return CanvasObject;
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Engine.Frame(Dt);
    }

    /// <summary>Runs frames for this much real time (game time may be stopped).</summary>
    public void Seconds(float seconds)
    {
        double end = Engine.Time.RealTimeSinceStartup + seconds - 1e-6;
        while (Engine.Time.RealTimeSinceStartup < end) Engine.Frame(Dt);
    }

    public void Key(Platform.Input.Key key, bool down)
    {
        Engine.Input.SetKey(key, down);
        Engine.Frame(Dt);
    }

    /// <summary>A press and a release at a screen point (pixels, origin bottom-left), one frame each.</summary>
    public void Tap(Vector2 at)
    {
        Engine.Input.SetPointer(at, true);
        Engine.Frame(Dt);
        Engine.Input.SetPointer(at, false);
        Engine.Frame(Dt);
    }

    /// <summary>A child of <paramref name="parent"/> with a rect pinned at the parent's centre.</summary>
    public static UIRect Element(string name, SceneObject parent, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, false);
        var r = o.AddComponent<UIRect>();
        r.anchoredPosition = position;
        r.sizeDelta = size;
        return r;
    }

    public void Shelve(SceneDefinition scene) => scenes[scene.Name] = scene;

    public bool HasScene(string name) => scenes.ContainsKey(name);
    public SceneDefinition? LoadScene(string name) => scenes.GetValueOrDefault(name);
    public ObjectTemplate? LoadResource(string name) => resources.GetValueOrDefault(name);

    /// <summary>Voices that are playing <paramref name="sound"/> now.</summary>
    public static int Playing(AudioData sound)
    {
        var manager = AudioManager.instance;
        if (manager == null || !manager.IsAlive) return 0;
        return manager.audioUnits.Count(u => u.IsAlive && u.audioData == sound && u.IsPlaying);
    }

    public static AudioData Sound(string name) => new()
    {
        AssetName = name,
        clips = new[] { AudioClip.Create(name, new float[48000], 1, 48000) },
        spatialBlend = 0,
        mixerGroup = MixerGroup.UI,
    };

    private static ObjectTemplate AudioManagerTemplate()
    {
        var root = SceneObject.CreatePrototype(AudioManager.ResourceName);
        var m = root.AddComponent<AudioManager>();
        var voice = SceneObject.CreatePrototype("Audio Unit");
        voice.AddComponent<AudioSource>();
        voice.AddComponent<AudioUnit>();
        m.audioUnitTemplate = new ObjectTemplate("Audio Unit", voice);
        return new ObjectTemplate(AudioManager.ResourceName, root);
    }
}
