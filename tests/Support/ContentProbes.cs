/*
 * Gives loader tests a component, a nested settings object and a data asset whose fields content
 * can fill in. Several fields start with distinctive values, so a test can tell a field that
 * content set from one it left alone. The probe's public methods write to its calls list, which
 * shows which were invoked, in what order and with which argument.
 */
using System.Numerics;
using Arcburst.Platform.Core;

namespace Arcburst.Tests.Support;

public enum ProbeMode { Calm, Angry }

public sealed class ProbeSettings
{
    public float speed = 2f;
    public List<int> steps = new();
}

/// <summary>A component with one field of each kind content can set.</summary>
public sealed class ContentProbe : Behaviour
{
    public int count = 7;
    public float weight = 1.5f;
    public bool flag;
    public string label = "default";
    public Vector3 offset;
    public Quaternion turn = Quaternion.Identity;
    public Color tint = Color.White;
    public ProbeMode mode;
    public LayerMask mask;
    public KeyframeCurve? curve;
    public List<float> values = new();
    public ProbeSettings settings = new();
    public SceneObject? other;
    public Transform? otherTransform;
    public ContentProbe? peer;
    public List<SceneObject> targets = new();
    public ObjectTemplate? spawn;
    public ProbeAsset? asset;
    public CallbackList onDone = new();
    public int Level { get; set; }

    /// <summary>
    /// Holds one entry per call, with the argument after the name: Count(3) adds "Count 3".
    /// </summary>
    public readonly List<string> calls = new();
    public void Ping() => calls.Add("Ping");
    public void Count(int n) => calls.Add("Count " + n);
    public void Say(string s) => calls.Add("Say " + s);
}

public sealed class ProbeAsset : DataAsset
{
    public string title = "";
    public List<string> items = new();
}
