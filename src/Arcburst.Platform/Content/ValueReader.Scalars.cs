using System.Globalization;
using System.Numerics;
using Arcburst.Platform.Core;
using YamlDotNet.RepresentationModel;

namespace Arcburst.Platform.Content;

internal sealed partial class ValueReader
{
    private bool TryReadPlain(YamlNode node, Type type, out object? value)
    {
        value = null;
        if (type == typeof(string))
        {
            if (node is YamlScalarNode s) { value = s.Value ?? ""; return true; }
            return Fail(node, "a text", out value);
        }
        if (type == typeof(bool))
        {
            if (node is YamlScalarNode { Value: "true" or "True" or "false" or "False" } b) { value = b.Value is "true" or "True"; return true; }
            return Fail(node, "true or false", out value);
        }
        if (type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte) || type == typeof(uint))
        {
            if (node is YamlScalarNode s && long.TryParse(s.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out long l))
            {
                try { value = Convert.ChangeType(l, type, CultureInfo.InvariantCulture); return true; }
                catch (OverflowException) { return Fail(node, $"a whole number that fits a {TypeName(type)}", out value); }
            }
            return Fail(node, "a whole number", out value);
        }
        if (type == typeof(float) || type == typeof(double))
        {
            if (node is YamlScalarNode s && TryNumber(s.Value, out double d))
            {
                value = type == typeof(float) ? (object)(float)d : d;
                return true;
            }
            return Fail(node, "a number", out value);
        }
        if (type.IsEnum)
        {
            if (node is YamlScalarNode s && s.Value != null)
            {
                if (int.TryParse(s.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int code) && Enum.IsDefined(type, code))
                {
                    value = Enum.ToObject(type, code);
                    return true;
                }
                foreach (var name in Enum.GetNames(type))
                    if (string.Equals(name, s.Value, StringComparison.OrdinalIgnoreCase)) { value = Enum.Parse(type, name); return true; }
            }
            return Fail(node, $"one of {string.Join(", ", Enum.GetNames(type))}", out value);
        }
        if (type == typeof(Vector2)) return Numbers(node, 2, "[x, y]", out value, n => new Vector2(n[0], n[1]));
        if (type == typeof(Vector3)) return Numbers(node, 3, "[x, y, z]", out value, n => new Vector3(n[0], n[1], n[2]));
        if (type == typeof(Vector4)) return Numbers(node, 4, "[x, y, z, w]", out value, n => new Vector4(n[0], n[1], n[2], n[3]));
        if (type == typeof(Quaternion))
        {
            if (node is YamlSequenceNode { Children.Count: 4 })
                return Numbers(node, 4, "[x, y, z, w]", out value, n => Quaternion.Normalize(new Quaternion(n[0], n[1], n[2], n[3])));
            return Numbers(node, 3, "Euler angles [x, y, z] in degrees", out value, n => EulerMath.FromEuler(n[0], n[1], n[2]));
        }
        if (type == typeof(Core.Color))
        {
            if (node is YamlScalarNode s && s.Value != null && Core.Color.TryParseHex(s.Value, out var hex)) { value = hex; return true; }
            if (node is YamlSequenceNode { Children.Count: 3 })
                return Numbers(node, 3, "[r, g, b]", out value, n => new Core.Color(n[0], n[1], n[2]));
            return Numbers(node, 4, "a colour \"#RRGGBB\", \"#RRGGBBAA\", [r, g, b] or [r, g, b, a]", out value, n => new Core.Color(n[0], n[1], n[2], n[3]));
        }
        if (type == typeof(LayerMask)) return ReadLayerMask(node, out value);
        if (type == typeof(KeyframeCurve)) return ReadCurve(node, out value);
        return false;
    }

    private bool Fail(YamlNode node, string expected, out object? value)
    {
        file.Error(node, $"expected {expected}, found {Describe(node)}");
        value = Failed.Instance;
        return false;
    }

    public static bool TryNumber(string? text, out double d) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out d) && double.IsFinite(d);

    private bool Numbers(YamlNode node, int count, string expected, out object? value, Func<float[], object> make)
    {
        if (node is YamlSequenceNode seq && seq.Children.Count == count)
        {
            var n = new float[count];
            for (int i = 0; i < count; i++)
            {
                if (seq.Children[i] is not YamlScalarNode s || !TryNumber(s.Value, out double d))
                    return Fail(seq.Children[i], "a number", out value);
                n[i] = (float)d;
            }
            value = make(n);
            return true;
        }
        return Fail(node, expected, out value);
    }

    private bool ReadLayerMask(YamlNode node, out object? value)
    {
        if (node is YamlScalarNode s && int.TryParse(s.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int bits)) { value = new LayerMask(bits); return true; }
        var names = node is YamlSequenceNode seq ? seq.Children : node is YamlScalarNode ? new List<YamlNode> { node } : null;
        if (names == null) return Fail(node, "a list of layer names", out value);
        int mask = 0;
        foreach (var n in names)
        {
            int layer = ReadLayer(n);
            if (layer < 0) { value = Failed.Instance; return false; }
            mask |= 1 << layer;
        }
        value = new LayerMask(mask);
        return true;
    }

    /// <summary>A layer by name (or number); -1 after reporting an error.</summary>
    public int ReadLayer(YamlNode node)
    {
        if (node is not YamlScalarNode s || s.Value == null) { file.Error(node, $"expected a layer name, found {Describe(node)}"); return -1; }
        if (int.TryParse(s.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
        {
            if (n is >= 0 and < LayerTable.Count) return n;
            file.Error(node, $"layer numbers run from 0 to {LayerTable.Count - 1}");
            return -1;
        }
        int layer = library.Project.Layers.NameToLayer(s.Value);
        if (layer < 0) file.Error(node, $"unknown layer '{s.Value}' (project.yaml names: {string.Join(", ", KnownLayers())})");
        return layer;
    }

    private IEnumerable<string> KnownLayers()
    {
        for (int i = 0; i < LayerTable.Count; i++)
            if (library.Project.Layers.LayerToName(i) is { } name) yield return name;
    }

    private bool ReadCurve(YamlNode node, out object? value)
    {
        if (node is not YamlSequenceNode seq) return Fail(node, "a list of keys [time, value] or [time, value, inTangent, outTangent]", out value);
        var curve = new KeyframeCurve();
        foreach (var keyNode in seq.Children)
        {
            if (keyNode is YamlSequenceNode { Children.Count: 2 or 4 } k)
            {
                var n = new float[k.Children.Count];
                for (int i = 0; i < n.Length; i++)
                {
                    if (k.Children[i] is not YamlScalarNode s || !TryNumber(s.Value, out double d)) return Fail(k.Children[i], "a number", out value);
                    n[i] = (float)d;
                }
                curve.keys.Add(n.Length == 2 ? new Keyframe(n[0], n[1]) : new Keyframe(n[0], n[1], n[2], n[3]));
            }
            else return Fail(keyNode, "a key [time, value] or [time, value, inTangent, outTangent]", out value);
        }
        for (int i = 1; i < curve.keys.Count; i++)
            if (curve.keys[i].time < curve.keys[i - 1].time) return Fail(seq.Children[i], "keys in order of time", out value);
        value = curve;
        return true;
    }
}
