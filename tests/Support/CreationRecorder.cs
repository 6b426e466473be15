using Arcburst.Platform.Core;

namespace Arcburst.Tests.Support;

/// <summary>Notes its object's name and the game time when it is created, and when it is disabled.</summary>
public sealed class CreationRecorder : Behaviour
{
    public CreationLog? log;
    /// <summary>Also note deactivation (a hit box switched off at a death) as "name off".</summary>
    public bool noteDisable;

    protected internal override void OnCreate() => log?.Items.Add((SceneObject.Name, Engine.Current.Time.Now));

    protected internal override void OnDisable()
    {
        if (noteDisable) log?.Items.Add((SceneObject.Name + " off", Engine.Current.Time.Now));
    }
}
