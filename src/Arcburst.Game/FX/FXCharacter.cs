using Arcburst.Platform.Animation;
using Arcburst.Platform.Core;

namespace Arcburst.Game.FX;

/// <summary>Holds a reference to a character's animator for effects bound in content; it has no behaviour.</summary>
public sealed class FXCharacter : Behaviour
{
    /// <summary>The character's animator; nothing reads it.</summary>
    public Animator? animator;
}
