using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Arcburst.Platform.Audio;
using Arcburst.Platform.Core;
using YamlDotNet.RepresentationModel;

namespace Arcburst.Platform.Content;

/// <summary>
/// Turns YAML nodes into field values of a given type. References to objects are only recorded
/// here and resolved once the whole file's objects exist.
/// </summary>
internal sealed class ValueReader
{
    private readonly ContentFile file;
    private readonly ContentLibrary library;
    private readonly Action<YamlNode, string, Type, string?, Action<object?>> deferReference;

    public ValueReader(ContentFile file, ContentLibrary library, Action<YamlNode, string, Type, string?, Action<object?>> deferReference)
    {
        this.file = file;
        this.library = library;
        this.deferReference = deferReference;
    }

    public ContentFile File => file;

    /// <summary>Reads <paramref name="node"/> as a <paramref name="type"/> and hands it to <paramref name="set"/> (now, or later for references).</summary>
    public void Read(YamlNode node, Type type, Action<object?> set)
    {
        if (IsNull(node) && !type.IsValueType) { set(null); return; }

        if (IsReferenceType(type)) { ReadReference(node, type, set); return; }
        if (type == typeof(ObjectTemplate)) { ReadNamed(node, "template", name => library.LoadTemplateFor(name, node, file), set); return; }
        if (typeof(DataAsset).IsAssignableFrom(type)) { ReadAsset(node, type, set); return; }
        if (type == typeof(CallbackList)) { ReadCallbacks(node, set); return; }
        if (type == typeof(AudioClip)) { ReadClip(node, set); return; }

        if (TryReadPlain(node, type, out var value)) { set(value); return; }
        if (value is Failed) return;

        if (type.IsArray) { ReadArray(node, type.GetElementType()!, set); return; }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) { ReadList(node, type, set); return; }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>) && type.GetGenericArguments()[0] == typeof(string))
        {
            ReadDictionary(node, type, set);
            return;
        }
        if ((type.IsClass && type.GetConstructor(Type.EmptyTypes) != null && !type.IsAbstract) || (type.IsValueType && !type.IsPrimitive && !type.IsEnum))
        {
            ReadObject(node, type, set);
            return;
        }
        file.Error(node, $"fields of type {TypeName(type)} cannot be set from content");
    }

    private sealed class Failed { public static readonly Failed Instance = new(); }

    public static bool IsReferenceType(Type t) => t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t);

    public static bool IsNull(YamlNode node) =>
        node is YamlScalarNode s && s.Style == YamlDotNet.Core.ScalarStyle.Plain && (s.Value is null or "" or "~" or "null");

    // ------------------------------------------------------------------ scalars and small structs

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

    // ------------------------------------------------------------------ collections and plain objects

    private void ReadArray(YamlNode node, Type elementType, Action<object?> set)
    {
        if (node is not YamlSequenceNode seq) { file.Error(node, $"expected a list, found {Describe(node)}"); return; }
        var array = Array.CreateInstance(elementType, seq.Children.Count);
        for (int i = 0; i < seq.Children.Count; i++)
        {
            int index = i;
            Read(seq.Children[i], elementType, v => array.SetValue(v, index));
        }
        set(array);
    }

    private void ReadList(YamlNode node, Type listType, Action<object?> set)
    {
        if (node is not YamlSequenceNode seq) { file.Error(node, $"expected a list, found {Describe(node)}"); return; }
        var elementType = listType.GetGenericArguments()[0];
        var list = (IList)Activator.CreateInstance(listType)!;
        var placeholder = elementType.IsValueType ? Activator.CreateInstance(elementType) : null;
        for (int i = 0; i < seq.Children.Count; i++)
        {
            list.Add(placeholder);
            int index = i;
            Read(seq.Children[i], elementType, v => list[index] = v);
        }
        set(list);
    }

    private void ReadDictionary(YamlNode node, Type dictType, Action<object?> set)
    {
        if (node is not YamlMappingNode map) { file.Error(node, $"expected a mapping, found {Describe(node)}"); return; }
        var valueType = dictType.GetGenericArguments()[1];
        var dict = (IDictionary)Activator.CreateInstance(dictType)!;
        foreach (var (k, v) in map.Children)
        {
            string key = ((YamlScalarNode)k).Value ?? "";
            Read(v, valueType, value => dict[key] = value);
        }
        set(dict);
    }

    private void ReadObject(YamlNode node, Type type, Action<object?> set)
    {
        if (node is not YamlMappingNode map) { file.Error(node, $"expected a mapping of {TypeName(type)} fields, found {Describe(node)}"); return; }
        object target = Activator.CreateInstance(type)!;
        SetMembers(target, map, null);
        set(target);
    }

    /// <summary>Sets the named public fields and settable properties of <paramref name="target"/>; <paramref name="skip"/> are keys handled by the caller.</summary>
    public void SetMembers(object target, YamlMappingNode map, ISet<string>? skip)
    {
        var type = target.GetType();
        foreach (var (keyNode, valueNode) in map.Children)
        {
            string key = (keyNode as YamlScalarNode)?.Value ?? "";
            if (skip != null && skip.Contains(key)) continue;
            var member = MemberTable.Find(type, key);
            if (member == null)
            {
                file.Error(keyNode, UnknownField(type, key));
                continue;
            }
            Read(valueNode, member.Type, v =>
            {
                try { member.Set(target, v); }
                catch (Exception e) when (e is ArgumentException or InvalidCastException or TargetInvocationException)
                {
                    file.Error(valueNode, $"cannot set '{key}' of {TypeName(type)}: {(e.InnerException ?? e).Message}");
                }
            });
        }
    }

    public static string UnknownField(Type type, string key)
    {
        var names = MemberTable.Names(type);
        string? near = Nearest(key, names);
        return near != null
            ? $"unknown field '{key}' on {TypeName(type)}; did you mean '{near}'?"
            : $"unknown field '{key}' on {TypeName(type)} (fields: {string.Join(", ", names)})";
    }

    public static string? Nearest(string key, IEnumerable<string> candidates)
    {
        string? best = null;
        int bestDistance = int.MaxValue;
        foreach (var c in candidates)
        {
            int d = Levenshtein(key.ToLowerInvariant(), c.ToLowerInvariant());
            if (d < bestDistance) { bestDistance = d; best = c; }
        }
        return bestDistance <= Math.Max(2, key.Length / 3) ? best : null;
    }

    private static int Levenshtein(string a, string b)
    {
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) prev[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (int j = 1; j <= b.Length; j++)
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
            (prev, cur) = (cur, prev);
        }
        return prev[b.Length];
    }

    // ------------------------------------------------------------------ references, templates, assets

    private void ReadReference(YamlNode node, Type type, Action<object?> set)
    {
        string? path = null;
        string? componentName = null;
        if (node is YamlMappingNode map)
        {
            foreach (var (k, v) in map.Children)
            {
                string key = (k as YamlScalarNode)?.Value ?? "";
                if (key == "ref" && v is YamlScalarNode p) path = p.Value;
                else if (key == "component" && v is YamlScalarNode c) componentName = c.Value;
                else { file.Error(k, $"unknown key '{key}' in a reference (expected ref and optionally component)"); return; }
            }
        }
        if (string.IsNullOrEmpty(path))
        {
            file.Error(node, $"expected a reference {{ ref: Object/Path }} to {Article(type)}, found {Describe(node)}");
            return;
        }
        var wanted = type;
        if (componentName != null)
        {
            var named = library.Registry.FindComponent(componentName);
            if (named == null && componentName == nameof(Transform)) named = typeof(Transform);
            if (named == null) { file.Error(node, $"unknown component type '{componentName}'"); return; }
            if (!type.IsAssignableFrom(named)) { file.Error(node, $"a {componentName} cannot go into a field of type {TypeName(type)}"); return; }
            wanted = named;
        }
        deferReference(node, path, wanted, componentName, set);
    }

    private void ReadNamed(YamlNode node, string key, Func<string, object?> load, Action<object?> set)
    {
        string? name = node switch
        {
            YamlScalarNode s => s.Value,
            YamlMappingNode m when m.Children.Count == 1 && m.Children.TryGetValue(new YamlScalarNode(key), out var v) && v is YamlScalarNode s2 => s2.Value,
            _ => null,
        };
        if (string.IsNullOrEmpty(name)) { file.Error(node, $"expected {{ {key}: Name }}, found {Describe(node)}"); return; }
        var loaded = load(name);
        if (loaded != null) set(loaded);
    }

    private void ReadAsset(YamlNode node, Type type, Action<object?> set) =>
        ReadNamed(node, "asset", name =>
        {
            var asset = library.LoadAssetFor(name, node, file);
            if (asset == null) return null;
            if (!type.IsInstanceOfType(asset))
            {
                file.Error(node, $"asset '{name}' is a {asset.GetType().Name}, not {Article(type)}");
                return null;
            }
            return asset;
        }, set);

    /// <summary>A clip named by its path under sounds/, e.g. <c>ui/click.wav</c>.</summary>
    private void ReadClip(YamlNode node, Action<object?> set)
    {
        if (node is not YamlScalarNode { Value: { Length: > 0 } path })
        {
            file.Error(node, $"expected the path of a sound under {SoundFiles.Folder}/, found {Describe(node)}");
            return;
        }
        var clip = SoundFiles.Load(library, library.Root, path, out string? error);
        if (clip != null) set(clip);
        else file.Error(node, error!);
    }

    private void ReadCallbacks(YamlNode node, Action<object?> set)
    {
        if (node is not YamlSequenceNode seq) { file.Error(node, $"expected a list of callbacks {{ target, component, method, arg }}, found {Describe(node)}"); return; }
        var list = new CallbackList();
        foreach (var item in seq.Children)
        {
            if (item is not YamlMappingNode m) { file.Error(item, "expected a callback { target, component, method, arg }"); continue; }
            YamlNode? target = null, component = null, method = null, arg = null;
            foreach (var (k, v) in m.Children)
            {
                switch ((k as YamlScalarNode)?.Value)
                {
                    case "target": target = v; break;
                    case "component": component = v; break;
                    case "method": method = v; break;
                    case "arg": arg = v; break;
                    default: file.Error(k, $"unknown key '{(k as YamlScalarNode)?.Value}' in a callback (expected target, component, method, arg)"); break;
                }
            }
            if (target is not YamlScalarNode { Value: { Length: > 0 } targetPath }) { file.Error(item, "a callback needs a target: the path of an object"); continue; }
            if (component is not YamlScalarNode { Value: { Length: > 0 } componentName }) { file.Error(item, "a callback needs a component: the type of a component on the target"); continue; }
            if (method is not YamlScalarNode { Value: { Length: > 0 } methodName }) { file.Error(item, "a callback needs a method: a public method of that component"); continue; }
            var type = library.Registry.FindComponent(componentName);
            if (type == null) { file.Error(component, $"unknown component type '{componentName}'"); continue; }

            var binding = new CallbackBinding { componentType = type, method = methodName };
            if (!BindArgument(binding, type, methodName, arg, method)) continue;
            list.bindings.Add(binding);
            deferReference(target, targetPath, type, componentName, _ => { });
            deferReference(target, targetPath, typeof(SceneObject), null, o => binding.target = (SceneObject?)o);
        }
        set(list);
    }

    private bool BindArgument(CallbackBinding binding, Type type, string methodName, YamlNode? arg, YamlNode at)
    {
        if (arg == null)
        {
            if (CallbackBinding.FindMethod(type, methodName, CallbackArgKind.None) != null) return true;
            file.Error(at, CallbackBinding.HasAnyMethod(type, methodName)
                ? $"{type.Name}.{methodName} takes an argument; give it with arg"
                : $"{type.Name} has no public method '{methodName}' without arguments");
            return false;
        }
        string? text = (arg as YamlScalarNode)?.Value;
        foreach (var kind in new[] { CallbackArgKind.Int, CallbackArgKind.Float, CallbackArgKind.Bool, CallbackArgKind.String })
        {
            if (CallbackBinding.FindMethod(type, methodName, kind) == null) continue;
            switch (kind)
            {
                case CallbackArgKind.Int when int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i):
                    binding.argKind = kind; binding.intArg = i; return true;
                case CallbackArgKind.Float when TryNumber(text, out double d):
                    binding.argKind = kind; binding.floatArg = (float)d; return true;
                case CallbackArgKind.Bool when text is "true" or "false":
                    binding.argKind = kind; binding.boolArg = text == "true"; return true;
                case CallbackArgKind.String when text != null:
                    binding.argKind = kind; binding.stringArg = text; return true;
            }
        }
        file.Error(arg, CallbackBinding.HasAnyMethod(type, methodName)
            ? $"the argument {Describe(arg)} does not fit {type.Name}.{methodName} (it takes {CallbackBinding.DescribeParameters(type, methodName)})"
            : $"{type.Name} has no public method '{methodName}'");
        return false;
    }

    // ------------------------------------------------------------------ words

    public static string Describe(YamlNode node) => node switch
    {
        YamlScalarNode s when IsNull(s) => "nothing",
        YamlScalarNode s => $"'{s.Value}'",
        YamlSequenceNode q => $"a list of {q.Children.Count}",
        YamlMappingNode => "a mapping",
        _ => "an alias",
    };

    public static string TypeName(Type t)
    {
        if (t == typeof(float) || t == typeof(double)) return "number";
        if (t == typeof(int)) return "int";
        if (t == typeof(string)) return "text";
        if (t.IsGenericType) return t.Name[..t.Name.IndexOf('`')] + "<" + string.Join(", ", t.GetGenericArguments().Select(TypeName)) + ">";
        return t.Name;
    }

    private static string Article(Type t)
    {
        string name = TypeName(t);
        return ("AEIOU".Contains(name[0]) ? "an " : "a ") + name;
    }
}
