using Arcburst.Platform.Core;
using Arcburst.Platform.Physics;

namespace Arcburst.Game.Actors;

/// <summary>Put on each body of a ragdoll by its <see cref="FXBodyThud"/>: contacts arrive on the body's own object, the sound is decided on the character.</summary>
public sealed class FXBodyThudContact : Behaviour
{
    [Transient] public FXBodyThud? owner;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (Alive(owner)) owner!.Contact(collision);
    }
}
