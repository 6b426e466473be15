namespace Arcburst.Platform.Rendering;

public sealed partial class SceneDrawList
{
    private readonly List<MeshRenderer> outlined = new();

    /// <summary>The hulls of every visible outline, outline by outline, when <see cref="GroupInstances"/> is off.</summary>
    public readonly List<OutlineHull> Hulls = new();
    /// <summary>The same hulls by primitive, when <see cref="GroupInstances"/> is on.</summary>
    public readonly List<OutlineHull>[] HullBatches;

    private void GatherOutlines(int drawnWidth)
    {
        float scale = drawnWidth / ReferenceWidth;
        foreach (var o in outlines)
        {
            outlined.Clear();
            o.SceneObject.GetComponentsInChildren(outlined);
            foreach (var r in outlined)
            {
                if (!r.IsActiveAndEnabled) continue;
                var hull = new OutlineHull { renderer = r, color = o.color, width = o.width * scale };
                if (GroupInstances) AddTo(HullBatches, r.mesh, hull);
                else Hulls.Add(hull);
            }
        }
        outlined.Clear();
    }
}
