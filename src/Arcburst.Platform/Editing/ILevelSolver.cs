using Arcburst.Platform.Content;
using Arcburst.Platform.Core;

namespace Arcburst.Platform.Editing;

/// <summary>
/// Plays a level's throws and judges it. The editor runs it on a background thread on the edited scene; an
/// implementation makes its own engines from the content it is given and must stop soon after a cancel.
/// A public class with a parameterless constructor in a loaded assembly is found by <see cref="LevelSolvers"/>.
/// </summary>
public interface ILevelSolver
{
    LevelVerdict Solve(ContentLibrary content, SceneDefinition scene, CancellationToken cancel);
}
