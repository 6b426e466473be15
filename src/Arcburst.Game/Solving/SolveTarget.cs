using Arcburst.Game.Levels;

namespace Arcburst.Game.Solving;

/// <summary>
/// A level to solve: its catalogue entry (or one made up for a scene the catalogue does not list), where that
/// entry is written, and its stage (index, name and how many levels it holds; -1 when the catalogue does not list it).
/// </summary>
public sealed record SolveTarget(LevelData Level, string File, int Line, int Column, int Stage = -1, string StageName = "", int StageLevels = 0);
