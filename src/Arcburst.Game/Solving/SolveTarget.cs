using Arcburst.Game.Levels;

namespace Arcburst.Game.Solving;

/// <summary>A level to solve: its catalogue entry (or one made up for a scene the catalogue does not list) and where that entry is written.</summary>
public sealed record SolveTarget(LevelData Level, string File, int Line, int Column);
