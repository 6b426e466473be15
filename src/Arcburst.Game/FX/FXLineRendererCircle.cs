using System.Numerics;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;
using Arcburst.Platform.Rendering;

namespace Arcburst.Game.FX;

/// <summary>A flat closed circle in the object's local x-z plane, drawn by the line renderer on the same object.</summary>
public sealed class FXLineRendererCircle : Behaviour, IContentChecked
{
    public int vertexCount = 40;
    public float lineWidth = 0.2f;
    public float radius = 2f;
    [Transient] private LineRenderer? lineRenderer;

    public int VertexCount
    {
        get => vertexCount;
        set { vertexCount = value; UpdateLineRenderer(); }
    }

    public float LineWitdh
    {
        get => lineWidth;
        set { lineWidth = value; UpdateLineRenderer(); }
    }

    public float Radius
    {
        get => radius;
        set { radius = value; UpdateLineRenderer(); }
    }

    /// <summary>The circle becomes the line's points, rebuilt and drawn every frame.</summary>
    public void CheckContent(ContentCheck check) => check.InRange(nameof(vertexCount), vertexCount, ContentLimits.LinePoints);

    /// <summary>The line renderer on this object, added when it has none.</summary>
    private LineRenderer? LineRenderer
    {
        get
        {
            if (Alive(lineRenderer)) return lineRenderer;
            if (!IsAlive) return null;
            lineRenderer = GetComponent<LineRenderer>() ?? SceneObject.AddComponent<LineRenderer>();
            return lineRenderer;
        }
    }

    protected override void OnEnable()
    {
        var line = LineRenderer;
        if (line == null) return;
        line.loop = true;
        line.useWorldSpace = false;
        UpdateLineRenderer();
    }

    private void UpdateLineRenderer()
    {
        var line = LineRenderer;
        if (line == null) return;
        line.widthMultiplier = lineWidth;
        // a negative count draws nothing
        line.PositionCount = vertexCount;
        float step = 6.2831855f / vertexCount;
        float angle = 0f;
        for (int i = 0; i < line.PositionCount; i++)
        {
            line.SetPosition(i, new Vector3(radius * MathF.Cos(angle), 0f, radius * MathF.Sin(angle)));
            angle += step;
        }
    }
}
