using System.Text;
using Arcburst.Game.Bombing;
using Arcburst.Platform.Core;
using Arcburst.Platform.Rendering;

namespace Arcburst.Game.Tests.Bombing;

/// <summary>
/// Notes, frame by frame, what every marker of an engine lists and the exact outline of every blast-area
/// fan, so two runs can be compared frame for frame; also counts the detections that reused their rays.
/// </summary>
internal sealed class MarkerTrace
{
    private readonly Engine engine;
    private readonly List<BombSpot> spots = new();
    private readonly List<LineOfSightArea> areas = new();
    // fans cast and reused so far by each marker and area, as of the last note
    private readonly Dictionary<object, (int Cast, int Reused)> castBefore = new(ReferenceEqualityComparer.Instance);
    private readonly StringBuilder text = new();

    public List<string> Frames { get; } = new();
    /// <summary>Detections and outline refreshes that cast no ray, since the first note.</summary>
    public int Reused { get; private set; }
    /// <summary>Those that did.</summary>
    public int Cast { get; private set; }

    public MarkerTrace(Engine engine) => this.engine = engine;

    public void Note()
    {
        spots.Clear();
        areas.Clear();
        engine.FindAll(spots, includeInactive: true);
        engine.FindAll(areas, includeInactive: true);
        text.Clear();
        foreach (var s in spots)
        {
            text.Append(s.SceneObject.Path).Append(s.IsActiveAndEnabled ? " on:" : " off:");
            Names(s.enemyList);
            Names(s.hostageList);
            Names(s.breakableList);
            Names(s.explosiveList);
            text.Append('\n');
            Count(s, s.FansCast, s.FansReused);
        }
        foreach (var a in areas)
        {
            text.Append(a.SceneObject.Path).Append(a.IsActiveAndEnabled ? " on " : " off ");
            text.Append(a.Points.Count).Append(' ').Append(Bits(a).ToString("x16", System.Globalization.CultureInfo.InvariantCulture)).Append('\n');
            Count(a, a.FansCast, a.FansReused);
        }
        Frames.Add(text.ToString());
    }

    private void Count(object refresher, int cast, int reused)
    {
        // what was counted before the first note is left out
        if (!castBefore.TryGetValue(refresher, out var before)) before = Frames.Count == 0 ? (cast, reused) : (0, 0);
        Cast += cast - before.Cast;
        Reused += reused - before.Reused;
        castBefore[refresher] = (cast, reused);
    }

    private void Names<T>(List<T> list) where T : Component
    {
        text.Append(" [");
        foreach (var t in list) text.Append(t.Name).Append(';');
        text.Append(']');
    }

    /// <summary>A hash of the centre and every outline point, bit for bit.</summary>
    private static ulong Bits(LineOfSightArea area)
    {
        ulong h = 14695981039346656037UL;
        void Mix(float f) { h = (h ^ (uint)BitConverter.SingleToInt32Bits(f)) * 1099511628211UL; }
        Mix(area.Center.X); Mix(area.Center.Y); Mix(area.Center.Z);
        foreach (var p in area.Points) { Mix(p.X); Mix(p.Y); Mix(p.Z); }
        return h;
    }

    /// <summary>Null when both traces agree frame for frame, else the first frame that differs and both notes of it.</summary>
    public static string? FirstDifference(MarkerTrace kept, MarkerTrace recast)
    {
        int n = Math.Min(kept.Frames.Count, recast.Frames.Count);
        for (int i = 0; i < n; i++)
            if (kept.Frames[i] != recast.Frames[i])
                return $"frame {i + 1} of the throw differs;\nreusing rays:\n{kept.Frames[i]}casting all:\n{recast.Frames[i]}";
        return kept.Frames.Count == recast.Frames.Count ? null : $"the runs took {kept.Frames.Count} and {recast.Frames.Count} frames";
    }
}
