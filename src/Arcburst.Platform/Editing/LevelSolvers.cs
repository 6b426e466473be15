using System.Reflection;
using Arcburst.Platform.Core;

namespace Arcburst.Platform.Editing;

/// <summary>Finds the level solver a build carries, if any.</summary>
public static class LevelSolvers
{
    public static ILevelSolver? Find(IEnumerable<Assembly> assemblies)
    {
        string platform = typeof(ILevelSolver).Assembly.GetName().Name!;
        foreach (var assembly in assemblies)
        {
            // only an assembly built on the platform can hold one; the rest are not looked through
            if (assembly.IsDynamic || !assembly.GetReferencedAssemblies().Any(r => r.Name == platform)) continue;
            Type[] types;
            try { types = assembly.GetExportedTypes(); }
            catch (Exception e) when (e is NotSupportedException or ReflectionTypeLoadException) { continue; }
            foreach (var t in types)
            {
                if (t.IsAbstract || !typeof(ILevelSolver).IsAssignableFrom(t) || t.GetConstructor(Type.EmptyTypes) == null) continue;
                Log.Debug($"level solver: {t.FullName}");
                return (ILevelSolver)Activator.CreateInstance(t)!;
            }
        }
        return null;
    }

    /// <summary>The points of a throw's flight under <paramref name="gravity"/>, every <paramref name="step"/> seconds, until it falls below <paramref name="floor"/>.</summary>
    public static void Arc(BestThrow best, System.Numerics.Vector3 gravity, List<System.Numerics.Vector3> into, float step = 0.05f, float floor = -1f, int most = 200)
    {
        into.Clear();
        for (int i = 0; i < most; i++)
        {
            float t = i * step;
            var p = best.Origin + best.Velocity * t + 0.5f * gravity * t * t;
            into.Add(p);
            if (p.Y < floor) break;
        }
    }
}
