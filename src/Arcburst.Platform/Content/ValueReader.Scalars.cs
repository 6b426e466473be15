/*
 * Reads the types that need no setter per child: text, numbers, enums, vectors, rotations,
 * colours, layer masks and curves. TryReadPlain has three outcomes: true with a value, false with
 * Failed.Instance once an error is reported, and false with null for a type it does not handle.
 * Read depends on that difference to stop or to go on to collections and objects. Numbers are
 * parsed with the invariant culture, so content reads the same on every machine.
 */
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
            // Any scalar will do, without parsing: an unquoted 007 stays "007".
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
                // Parsed as long first, so that ChangeType does the range check: 300 for a byte or
                // -1 for a uint overflows and is reported.
                try { value = Convert.ChangeType(l, type, CultureInfo.InvariantCulture); return true; }
                catch (OverflowException) { return Fail(node, $"a whole number that fits a {TypeName(type)}", out value); }
            }
            return Fail(node, "a whole number", out value);
        }
        if (type == typeof(float))
        {
            if (ReadFloat(node, out float f)) { value = f; return true; }
            // ReadFloat has already reported the error; calling Fail here would report it twice.
            value = Failed.Instance;
            return false;
        }
        if (type == typeof(double))
        {
            if (node is YamlScalarNode s && TryNumber(s.Value, out double d)) { value = d; return true; }
            return Fail(node, "a number", out value);
        }
        if (type.IsEnum)
        {
            if (node is YamlScalarNode s && s.Value != null)
            {
                // A number must equal one defined value, so 3 is refused when only 1 and 2 exist,
                // even if they are flags. Text is matched against the names without regard to
                // case.
                if (long.TryParse(s.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out long code))
                {
                    // compared as numbers: IsDefined throws on an enum whose underlying type is not int
                    foreach (var v in Enum.GetValues(type))
                        if (Convert.ToInt64(v, CultureInfo.InvariantCulture) == code) { value = v; return true; }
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
            // Four numbers are a raw quaternion; any other node is read as three Euler angles, so
            // a wrong count gets the message about angles.
            if (node is YamlSequenceNode { Children.Count: 4 })
            {
                if (!Numbers(node, 4, "[x, y, z, w]", out value, n => new Quaternion(n[0], n[1], n[2], n[3]))) return false;
                // a zero (or overflowing) length has no direction to normalise to
                var q = (Quaternion)value!;
                float length = q.Length();
                // [0, 0, 0, 2] has length 2 and becomes [0, 0, 0, 1].
                if (length > 1e-6f && float.IsFinite(length)) { value = Quaternion.Normalize(q); return true; }
                return Fail(node, "a rotation [x, y, z, w] of a length above 0", out value);
            }
            return Numbers(node, 3, "Euler angles [x, y, z] in degrees", out value, n => EulerMath.FromEuler(n[0], n[1], n[2]));
        }
        if (type == typeof(Core.Color))
        {
            if (node is YamlScalarNode s && s.Value != null && Core.Color.TryParseHex(s.Value, out var hex)) { value = hex; return true; }
            if (node is YamlSequenceNode { Children.Count: 3 })
                return Numbers(node, 3, "[r, g, b]", out value, n => new Core.Color(n[0], n[1], n[2]));
            // Text that is no hex colour also comes here and fails, which gives the message that
            // lists the accepted forms.
            return Numbers(node, 4, "a colour \"#RRGGBB\", \"#RRGGBBAA\", [r, g, b] or [r, g, b, a]", out value, n => new Core.Color(n[0], n[1], n[2], n[3]));
        }
        if (type == typeof(LayerMask)) return ReadLayerMask(node, out value);
        if (type == typeof(KeyframeCurve)) return ReadCurve(node, out value);
        // Value is still null here, which tells Read to try the other kinds of type.
        return false;
    }

    /// <summary>
    /// Reports the error and marks the value as Failed; it returns false so that callers can return
    /// its result directly.
    /// </summary>
    private bool Fail(YamlNode node, string expected, out object? value)
    {
        file.Error(node, $"expected {expected}, found {Describe(node)}");
        value = Failed.Instance;
        return false;
    }

    /// <summary>
    /// IsFinite is needed because the parser accepts NaN and infinity. The Float style allows an
    /// exponent but no thousands separator, so "1,5" is refused.
    /// </summary>
    public static bool TryNumber(string? text, out double d) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out d) && double.IsFinite(d);

    /// <summary>A finite number that a float holds too (1e39 does not), or false after reporting what was found.</summary>
    public bool ReadFloat(YamlNode node, out float f)
    {
        f = 0;
        if (node is not YamlScalarNode s || !TryNumber(s.Value, out double d))
        {
            file.Error(node, $"expected a number, found {Describe(node)}");
            return false;
        }
        f = (float)d;
        if (float.IsFinite(f)) return true;
        file.Error(node, $"expected a number that fits a float (at most 3.4e38 either way), found {Describe(node)}");
        return false;
    }

    /// <summary>
    /// The count must match exactly. A bad element is reported at its own node by ReadFloat, and
    /// make runs only once the whole array is filled.
    /// </summary>
    private bool Numbers(YamlNode node, int count, string expected, out object? value, Func<float[], object> make)
    {
        if (node is YamlSequenceNode seq && seq.Children.Count == count)
        {
            var n = new float[count];
            for (int i = 0; i < count; i++)
            {
                if (!ReadFloat(seq.Children[i], out n[i])) { value = Failed.Instance; return false; }
            }
            value = make(n);
            return true;
        }
        return Fail(node, expected, out value);
    }

    /// <summary>
    /// A bare number is the mask itself, while a number in a list is a layer: 5 sets bits 0 and 2,
    /// but [5] sets only bit 5. A single name works like a list of one, and an empty list gives
    /// mask 0.
    /// </summary>
    private bool ReadLayerMask(YamlNode node, out object? value)
    {
        if (node is YamlScalarNode s && int.TryParse(s.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int bits)) { value = new LayerMask(bits); return true; }
        var names = node is YamlSequenceNode seq ? seq.Children : node is YamlScalarNode ? new List<YamlNode> { node } : null;
        if (names == null) return Fail(node, "a list of layer names", out value);
        int mask = 0;
        foreach (var n in names)
        {
            int layer = ReadLayer(n);
            // One bad layer fails the whole mask, so no partial mask reaches the field.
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
            // The upper bound is exclusive. Callers take a negative result as failed and already
            // reported.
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
        // Layers without a name are passed over, so the error lists only names that can be used.
        for (int i = 0; i < LayerTable.Count; i++)
            if (library.Project.Layers.LayerToName(i) is { } name) yield return name;
    }

    private bool ReadCurve(YamlNode node, out object? value)
    {
        if (node is not YamlSequenceNode seq) return Fail(node, "a list of keys [time, value] or [time, value, inTangent, outTangent]", out value);
        // Checked before any key is read, so an overlong list costs no parsing.
        if (!ContentLimits.CurveKeys.Contains(seq.Children.Count))
            return Fail(node, $"a curve of at most {ContentRange.Format(ContentLimits.CurveKeys.Max)} keys ({ContentLimits.CurveKeys.Reason})", out value);
        var curve = new KeyframeCurve();
        foreach (var keyNode in seq.Children)
        {
            // Two numbers leave the tangents to Keyframe's shorter constructor, four give them;
            // three are refused.
            if (keyNode is YamlSequenceNode { Children.Count: 2 or 4 } k)
            {
                var n = new float[k.Children.Count];
                for (int i = 0; i < n.Length; i++)
                {
                    if (!ReadFloat(k.Children[i], out n[i])) { value = Failed.Instance; return false; }
                }
                curve.keys.Add(n.Length == 2 ? new Keyframe(n[0], n[1]) : new Keyframe(n[0], n[1], n[2], n[3]));
            }
            else return Fail(keyNode, "a key [time, value] or [time, value, inTangent, outTangent]", out value);
        }
        // Equal times are allowed. Each child added exactly one key, so index i also finds the
        // node to blame: times 0, 1, 0.5 fail at the third key.
        for (int i = 1; i < curve.keys.Count; i++)
            if (curve.keys[i].time < curve.keys[i - 1].time) return Fail(seq.Children[i], "keys in order of time", out value);
        value = curve;
        return true;
    }
}
