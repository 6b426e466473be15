using Arcburst.Platform.Core;

namespace Arcburst.Platform.Animation;

/// <summary>
/// A character's animation controller: named float and integer parameters that its motion reads,
/// and an on/off switch (a ragdoll switches it off while physics has the body). Authored values in
/// <see cref="floats"/> and <see cref="integers"/> are the parameters' starting values.
/// </summary>
public sealed class Animator : Behaviour
{
    public Dictionary<string, float> floats = new();
    public Dictionary<string, int> integers = new();

    /// <summary>Switched off, the controller stops driving the character; its parameters are kept.</summary>
    public bool enabled
    {
        get => Enabled;
        set => Enabled = value;
    }

    public void SetFloat(string name, float value)
    {
        if (!float.IsFinite(value))
        {
            Log.Warning($"Animator on '{SceneObject.Path}': float parameter '{name}' cannot be {value}; ignored");
            return;
        }
        if (integers.ContainsKey(name))
        {
            Log.Warning($"Animator on '{SceneObject.Path}': '{name}' is an integer parameter, not a float; ignored");
            return;
        }
        floats[name] = value;
    }

    public void SetInteger(string name, int value)
    {
        if (floats.ContainsKey(name))
        {
            Log.Warning($"Animator on '{SceneObject.Path}': '{name}' is a float parameter, not an integer; ignored");
            return;
        }
        integers[name] = value;
    }

    /// <summary>The parameter's value, 0 when it was never set.</summary>
    public float GetFloat(string name) => floats.TryGetValue(name, out float v) ? v : 0f;

    /// <summary>The parameter's value, 0 when it was never set.</summary>
    public int GetInteger(string name) => integers.TryGetValue(name, out int v) ? v : 0;

    public bool HasParameter(string name) => floats.ContainsKey(name) || integers.ContainsKey(name);
}
