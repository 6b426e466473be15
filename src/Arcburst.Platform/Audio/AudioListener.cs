using Arcburst.Platform.Core;

namespace Arcburst.Platform.Audio;

/// <summary>
/// The ears of the scene, usually on the camera: positioned sounds are attenuated by their distance
/// to it and panned by which side of it they are on. The last enabled listener hears; with none,
/// positioned sounds are heard as flat ones.
/// </summary>
public sealed class AudioListener : Behaviour
{
    protected internal override void OnEnable()
    {
        if (SceneObject.Engine is { } engine) AudioSystem.Of(engine).AddListener(this);
    }

    protected internal override void OnDisable()
    {
        if (SceneObject.Engine is { } engine) AudioSystem.Of(engine).RemoveListener(this);
    }
}
