using System.Numerics;
using Arcburst.Platform.Core;

namespace Arcburst.Platform.Content;

/// <summary>Project-wide settings from content/project.yaml.</summary>
public sealed class ProjectSettings
{
    public const float DefaultStep = 1f / 60f;
    public const int DefaultMaxFramesPerDraw = 4;
    public const float DefaultKillHeight = -20f;

    private static readonly ProjectSettings Defaults = new();

    /// <summary>The settings of the engine's content, or the defaults when it has no project (fixtures built in code).</summary>
    public static ProjectSettings Of(Engine? engine) => (engine?.Content as ContentLibrary)?.Project ?? Defaults;

    public string StartScene { get; internal set; } = "SC Start";
    public Vector2 ReferenceResolution { get; internal set; } = new(1080, 1920);
    /// <summary>How far the canvas follows the width (0) or the height (1) when scaling.</summary>
    public float MatchWidthOrHeight { get; internal set; }
    /// <summary>Expand fits the whole reference in the window; MatchWidthOrHeight follows <see cref="MatchWidthOrHeight"/>.</summary>
    public UI.ScreenMatchMode ScreenMatchMode { get; internal set; } = UI.ScreenMatchMode.MatchWidthOrHeight;
    public Vector3 Gravity { get; internal set; } = new(0, -9.81f, 0);
    public float FixedTimeStep { get; internal set; } = 1f / 60f;
    /// <summary>Game time of one simulation frame; every host advances the game in frames of this length.</summary>
    public float SimulationStep { get; internal set; } = DefaultStep;
    /// <summary>Most simulation frames a window runs before drawing; past that the game slows down instead of spiralling.</summary>
    public int MaxFramesPerDraw { get; internal set; } = DefaultMaxFramesPerDraw;
    /// <summary>World height below which a thrown bomb has left the level and is removed without a blast.</summary>
    public float KillHeight { get; internal set; } = DefaultKillHeight;
    public LayerTable Layers { get; internal set; } = new();
}
