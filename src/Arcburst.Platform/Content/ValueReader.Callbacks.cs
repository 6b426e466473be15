/*
 * Turns a YAML list of callbacks into a CallbackList. ReadCallbacks checks the keys of an entry,
 * finds the component type in the registry and lets BindArgument match the argument to a parameter
 * kind of the named method. The target object is not looked up here but through deferReference, so
 * the list is handed on before its bindings have their targets. An entry that cannot be used is
 * reported and left out, and the others are still read.
 */
using System.Globalization;
using Arcburst.Platform.Core;
using YamlDotNet.RepresentationModel;

namespace Arcburst.Platform.Content;

internal sealed partial class ValueReader
{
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
                // A key that is not a scalar gives null and lands in default. An unknown key is
                // reported but does not drop the entry by itself.
                switch ((k as YamlScalarNode)?.Value)
                {
                    case "target": target = v; break;
                    case "component": component = v; break;
                    case "method": method = v; break;
                    case "arg": arg = v; break;
                    default: file.Error(k, $"unknown key '{(k as YamlScalarNode)?.Value}' in a callback (expected target, component, method, arg)"); break;
                }
            }
            // This one pattern refuses a missing key, an empty text and a list or mapping alike.
            if (target is not YamlScalarNode { Value: { Length: > 0 } targetPath }) { file.Error(item, "a callback needs a target: the path of an object"); continue; }
            if (component is not YamlScalarNode { Value: { Length: > 0 } componentName }) { file.Error(item, "a callback needs a component: the type of a component on the target"); continue; }
            if (method is not YamlScalarNode { Value: { Length: > 0 } methodName }) { file.Error(item, "a callback needs a method: a public method of that component"); continue; }
            var type = library.Registry.FindComponent(componentName);
            if (type == null) { file.Error(component, $"unknown component type '{componentName}'"); continue; }

            var binding = new CallbackBinding { componentType = type, method = methodName };
            // BindArgument has already reported why it failed, so the entry is only dropped.
            if (!BindArgument(binding, type, methodName, arg, method)) continue;
            list.bindings.Add(binding);
            // The setter of this first lookup ignores its result; it asks for the component at the
            // path. The second asks for the object itself and fills binding.target. Each pass has
            // its own binding, so a late setter writes to the right one.
            deferReference(target, targetPath, type, componentName, _ => { });
            deferReference(target, targetPath, typeof(SceneObject), null, o => binding.target = (SceneObject?)o);
        }
        set(list);
    }

    /// <summary>
    /// Takes the first kind, in the order int, float, bool, text, that the method accepts and the
    /// text parses as. With int and float overloads, 3 binds as int and 2.5 as float; with only a
    /// string overload, 3 stays the text "3".
    /// </summary>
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
        // A list or mapping gives null, which no case below accepts, so it ends in the error.
        string? text = (arg as YamlScalarNode)?.Value;
        foreach (var kind in new[] { CallbackArgKind.Int, CallbackArgKind.Float, CallbackArgKind.Bool, CallbackArgKind.String })
        {
            if (CallbackBinding.FindMethod(type, methodName, kind) == null) continue;
            // When a guard fails the loop goes on to the next kind, so 1e39, too large for a
            // float, can still bind to a string overload.
            switch (kind)
            {
                case CallbackArgKind.Int when int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i):
                    binding.argKind = kind; binding.intArg = i; return true;
                case CallbackArgKind.Float when TryNumber(text, out double d) && float.IsFinite((float)d):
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
}
