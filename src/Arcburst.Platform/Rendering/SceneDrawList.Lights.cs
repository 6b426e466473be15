using System.Numerics;
using Arcburst.Platform.Core;

namespace Arcburst.Platform.Rendering;

public sealed partial class SceneDrawList
{
    // with no lights authored: down, a little to +x and away from a camera looking along +z
    public static readonly Vector3 DefaultSunDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f));
    public static readonly Vector3 DefaultSunColor = new(0.75f, 0.72f, 0.66f);
    public static readonly Vector3 DefaultAmbient = new(0.36f, 0.38f, 0.44f);

    private readonly List<(Light light, float distance)> pointCandidates = new();

    /// <summary>Unit direction the sun shines in: the first directional light's forward, else the default.</summary>
    public Vector3 SunDirection { get; private set; }
    /// <summary>Sun colour times intensity.</summary>
    public Vector3 SunColor { get; private set; }
    /// <summary>The sum of the ambient lights, or the default ambient when there is none.</summary>
    public Vector3 Ambient { get; private set; }
    public bool SunShadows { get; private set; }
    /// <summary>The point lights drawn, at most <see cref="Light.MaxPointLights"/>: the nearest to the camera when there are more.</summary>
    public readonly List<ScenePointLight> PointLights = new();

    private void GatherLights(Vector3 eye)
    {
        Light? sun = null;
        var ambient = Vector3.Zero;
        bool anyAmbient = false;
        pointCandidates.Clear();
        foreach (var light in lights)
        {
            switch (light.lightType)
            {
                case LightType.Directional when sun == null: sun = light; break;
                case LightType.Ambient:
                    ambient += Rgb(light.color) * light.intensity;
                    anyAmbient = true;
                    break;
                case LightType.Point when light.intensity > 0f && light.range > 0f:
                    pointCandidates.Add((light, Vector3.DistanceSquared(light.Transform.Position, eye)));
                    break;
            }
        }
        if (pointCandidates.Count > Light.MaxPointLights) pointCandidates.Sort(static (a, b) => a.distance.CompareTo(b.distance));
        int count = Math.Min(pointCandidates.Count, Light.MaxPointLights);
        for (int i = 0; i < count; i++)
        {
            var l = pointCandidates[i].light;
            PointLights.Add(new ScenePointLight { position = l.Transform.Position, color = Rgb(l.color) * l.intensity, range = l.range });
        }
        pointCandidates.Clear();

        SunDirection = sun != null ? Vector3.Normalize(sun.Transform.Forward) : DefaultSunDirection;
        SunColor = sun != null ? Rgb(sun.color) * sun.intensity : DefaultSunColor;
        SunShadows = sun == null || sun.shadows;
        Ambient = anyAmbient ? ambient : DefaultAmbient;
    }

    private static Vector3 Rgb(Color c) => new(c.r, c.g, c.b);
}
