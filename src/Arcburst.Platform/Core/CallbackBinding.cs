/*
 * Resolves an authored target, component type and method name into a typed delegate and calls it
 * with the one argument field that argKind selects. Invoke finds the component, lets FindMethod
 * choose the overload, then keeps the delegate so that later calls skip reflection. A target,
 * component or method that can't be found makes the call a silent no-op.
 */
using System.Reflection;

namespace Arcburst.Platform.Core;

/// <summary>One authored binding: a public method of a component on a target object, with an optional fixed argument.</summary>
public sealed class CallbackBinding
{
    public SceneObject? target;
    public Type? componentType;
    public string method = "";
    public CallbackArgKind argKind;
    public int intArg;
    public float floatArg;
    public bool boolArg;
    public string stringArg = "";

    /// <summary>
    /// This is the component the cached delegate was made for; Invoke compares it with target to
    /// tell whether the delegate can still be used.
    /// </summary>
    [Transient] private Component? boundComponent;
    [Transient] private Delegate? bound;

    /// <summary>The public method this binding names, or null when there is none with that argument.</summary>
    public static MethodInfo? FindMethod(Type componentType, string name, CallbackArgKind kind)
    {
        var args = kind switch
        {
            CallbackArgKind.None => Type.EmptyTypes,
            CallbackArgKind.Int => new[] { typeof(int) },
            CallbackArgKind.Float => new[] { typeof(float) },
            CallbackArgKind.Bool => new[] { typeof(bool) },
            _ => new[] { typeof(string) },
        };
        // Passing the argument types picks one overload; a lookup by name alone would throw when
        // the name is overloaded.
        var m = componentType.GetMethod(name, BindingFlags.Public | BindingFlags.Instance, args);
        // Invoke builds Action delegates, which can't bind to a method that returns a value, so
        // such a method counts as missing.
        return m != null && m.ReturnType == typeof(void) ? m : null;
    }

    public static bool HasAnyMethod(Type componentType, string name) =>
        componentType.GetMethods(BindingFlags.Public | BindingFlags.Instance).Any(m => m.Name == name);

    public static string DescribeParameters(Type componentType, string name) =>
        string.Join(" or ", componentType.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.Name == name)
            .Select(m => m.GetParameters().Length == 0 ? "no argument" : string.Join(", ", m.GetParameters().Select(p => p.ParameterType.Name))));

    internal void Invoke()
    {
        if (target == null || !target.IsAlive || componentType == null) return;
        // Resolve again when nothing is cached, the component has been removed, or target now
        // points at another object.
        if (bound == null || boundComponent == null || !boundComponent.IsAlive || boundComponent.SceneObject != target)
        {
            boundComponent = target.GetComponent(componentType);
            if (boundComponent == null) return;
            var m = FindMethod(componentType, method, argKind);
            if (m == null) return;
            bound = argKind switch
            {
                CallbackArgKind.None => m.CreateDelegate<Action>(boundComponent),
                CallbackArgKind.Int => m.CreateDelegate<Action<int>>(boundComponent),
                CallbackArgKind.Float => m.CreateDelegate<Action<float>>(boundComponent),
                CallbackArgKind.Bool => m.CreateDelegate<Action<bool>>(boundComponent),
                _ => m.CreateDelegate<Action<string>>(boundComponent),
            };
        }
        // Argument fields are read at each call and not stored in the delegate, so a changed
        // intArg takes effect without binding again.
        switch (bound)
        {
            case Action a: a(); break;
            case Action<int> a: a(intArg); break;
            case Action<float> a: a(floatArg); break;
            case Action<bool> a: a(boolArg); break;
            case Action<string> a: a(stringArg); break;
        }
    }

    public override string ToString() => $"{target?.Name}.{componentType?.Name}.{method}";
}
