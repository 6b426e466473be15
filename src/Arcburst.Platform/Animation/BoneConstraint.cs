using Arcburst.Platform.Core;

namespace Arcburst.Platform.Animation;

/// <summary>One rule of a <see cref="BoneDriver"/>: <see cref="bone"/> takes the world rotation (and optionally the position) of <see cref="target"/>.</summary>
public sealed class BoneConstraint
{
    public Transform? bone;
    public Transform? target;
    /// <summary>0 leaves the bone as it is, 1 puts it fully on the target; in between blends.</summary>
    public float weight = 1f;
    /// <summary>Also move the bone to the target's position (off: rotation only).</summary>
    public bool position;
}
