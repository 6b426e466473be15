using Arcburst.Platform.Core;

namespace Arcburst.Platform.Input;

/// <summary>Feeds the input state at the start of every frame (live devices or a replayed script).</summary>
public interface IInputSource
{
    void Poll(Engine engine);
}
