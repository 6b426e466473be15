using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Arcburst.Platform.Core;

internal static partial class ObjectCloner
{
    private static readonly MethodInfo CloneValueMethod = typeof(ObjectCloner).GetMethod(nameof(CloneValue), BindingFlags.Static | BindingFlags.NonPublic)!;

    /// <summary>How values of one run-time type are copied, compiled the first time the type is met and never changed after.</summary>
    private sealed class Plan
    {
        private static readonly ConcurrentDictionary<Type, Plan> Plans = new();

        // the value itself is the copy: outside the tree or shared by design, or a value without references
        private readonly bool kept;
        // copies the whole value at once: a boxed value with references, an array, a collection, a delegate
        private readonly Func<object, Dictionary<object, object>, object>? whole;
        // a class copied field by field (components too, which are kept when met as values)
        private readonly Func<object>? create;
        private readonly Action<object, object, Dictionary<object, object>>? copy;

        public static Plan Of(Type type) => Plans.GetOrAdd(type, static t => new Plan(t));

        private Plan(Type type)
        {
            if (type.IsValueType)
            {
                kept = !HoldsReferences(type);
                if (!kept) whole = Generic(nameof(CloneBoxed), type);
                return;
            }
            if (typeof(Component).IsAssignableFrom(type))
            {
                kept = true;
                (create, copy) = (CompileNew(type), CompileCopy(type));
                return;
            }
            if (typeof(SceneObject).IsAssignableFrom(type) || typeof(ISharedAsset).IsAssignableFrom(type)
                || typeof(MemberInfo).IsAssignableFrom(type) || typeof(Engine).IsAssignableFrom(type))
            {
                kept = true;
                return;
            }
            if (typeof(Delegate).IsAssignableFrom(type)) whole = RebindDelegate;
            else if (type.IsArray) whole = ArrayCopy(type);
            else if (type.IsGenericType && type.Namespace == "System.Collections.Generic") whole = CollectionCopy(type);
            else (create, copy) = (CompileNew(type), CompileCopy(type));
        }

        public object Clone(object value, Dictionary<object, object> map)
        {
            if (kept) return value;
            if (whole != null) return whole(value, map);
            var made = create!();
            map[value] = made;
            copy!(value, made, map);
            return made;
        }

        /// <summary>A new instance from the type's constructor, so transient fields keep their initial values.</summary>
        public object New() => create!();

        public void CopyFields(object src, object dst, Dictionary<object, object> map) => copy!(src, dst, map);
    }

    private static Func<object, Dictionary<object, object>, object> Generic(string method, params Type[] arguments)
        => typeof(ObjectCloner).GetMethod(method, BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(arguments)
            .CreateDelegate<Func<object, Dictionary<object, object>, object>>();

    private static Func<object> CompileNew(Type type)
    {
        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (ctor == null) return () => RuntimeHelpers.GetUninitializedObject(type);
        var method = new DynamicMethod("New " + type.Name, typeof(object), Type.EmptyTypes, typeof(ObjectCloner).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        il.Emit(OpCodes.Newobj, ctor);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Func<object>>();
    }

    /// <summary>(src, dst, map) => dst.f = copy of src.f, for every copied field; readonly ones too, as reflection did.</summary>
    private static Action<object, object, Dictionary<object, object>> CompileCopy(Type type)
    {
        var method = new DynamicMethod("Copy " + type.Name, null, new[] { typeof(object), typeof(object), typeof(Dictionary<object, object>) },
            typeof(ObjectCloner).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        var src = il.DeclareLocal(type);
        var dst = il.DeclareLocal(type);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, src);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, dst);
        foreach (var f in Fields(type))
        {
            il.Emit(OpCodes.Ldloc, dst);
            il.Emit(OpCodes.Ldloc, src);
            il.Emit(OpCodes.Ldfld, f);
            EmitClone(il, f.FieldType, OpCodes.Ldarg_2);
            il.Emit(OpCodes.Stfld, f);
        }
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<object, object, Dictionary<object, object>>>();
    }

    /// <summary>(value, map) => a struct that starts zeroed (transient fields stay so) with every other field copied.</summary>
    private static Func<T, Dictionary<object, object>, T> CompileStructCopy<T>()
    {
        var type = typeof(T);
        var method = new DynamicMethod("Copy " + type.Name, type, new[] { type, typeof(Dictionary<object, object>) },
            typeof(ObjectCloner).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        var result = il.DeclareLocal(type);
        il.Emit(OpCodes.Ldloca, result);
        il.Emit(OpCodes.Initobj, type);
        foreach (var f in Fields(type))
        {
            il.Emit(OpCodes.Ldloca, result);
            il.Emit(OpCodes.Ldarga_S, (byte)0);
            il.Emit(OpCodes.Ldfld, f);
            EmitClone(il, f.FieldType, OpCodes.Ldarg_1);
            il.Emit(OpCodes.Stfld, f);
        }
        il.Emit(OpCodes.Ldloc, result);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Func<T, Dictionary<object, object>, T>>();
    }

    /// <summary>Turns the field value on the stack into its copy; plain values and strings stay as they are.</summary>
    private static void EmitClone(ILGenerator il, Type type, OpCode loadMap)
    {
        if (type == typeof(string) || type.IsPointer || type.IsFunctionPointer) return;
        if (type.IsValueType)
        {
            if (!HoldsReferences(type)) return;
            il.Emit(loadMap);
            il.Emit(OpCodes.Call, typeof(Values<>).MakeGenericType(type).GetMethod(nameof(Values<int>.Clone))!);
            return;
        }
        il.Emit(loadMap);
        il.Emit(OpCodes.Call, CloneValueMethod);
        if (type != typeof(object)) il.Emit(OpCodes.Castclass, type);
    }

    /// <summary>Instance fields of the type and its bases, without engine bookkeeping and transient state.</summary>
    private static List<FieldInfo> Fields(Type type)
    {
        var list = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (t == typeof(Component)) continue; // owner and liveness belong to the copy
                if (t == typeof(Behaviour) && f.Name != "enabled") continue;
                if (f.IsDefined(typeof(TransientAttribute))) continue;
                list.Add(f);
            }
        }
        return list;
    }

    /// <summary>A struct with a reference field (an entry pointing at an object) is copied field by field so the reference is remapped.</summary>
    private static bool HoldsReferences(Type type)
    {
        if (type.IsPrimitive || type.IsEnum) return false;
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (!f.FieldType.IsValueType || HoldsReferences(f.FieldType)) return true;
        return false;
    }
}
