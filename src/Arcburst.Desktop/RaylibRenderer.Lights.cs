/*
 * Gives lit and litInstanced the same sun, ambient and point lights from the draw list, with
 * directions and positions converted by ToRender.
 */
using System.Numerics;
using Light = Arcburst.Platform.Rendering.Light;

namespace Arcburst.Desktop;

public sealed partial class RaylibRenderer
{
    /// <summary>
    /// These three arrays share one index per light and are refilled on each call.
    /// </summary>
    private readonly Vector3[] pointPositions = new Vector3[Light.MaxPointLights];
    private readonly Vector3[] pointColors = new Vector3[Light.MaxPointLights];
    private readonly float[] pointRanges = new float[Light.MaxPointLights];

    private void SetLights()
    {
        var points = drawList.PointLights;
        // Lights beyond the maximum are dropped in list order; slots past count may hold old
        // values, so count must go along.
        int count = Math.Min(points.Count, Light.MaxPointLights);
        for (int i = 0; i < count; i++)
        {
            var l = points[i];
            pointPositions[i] = ToRender(l.position);
            pointColors[i] = l.color;
            pointRanges[i] = l.range;
        }
        var renderSun = ToRender(drawList.SunDirection);
        lit.SetLights(renderSun, drawList.SunColor, drawList.Ambient, count, pointPositions, pointColors, pointRanges);
        litInstanced.SetLights(renderSun, drawList.SunColor, drawList.Ambient, count, pointPositions, pointColors, pointRanges);
    }
}
