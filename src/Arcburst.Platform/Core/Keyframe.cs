/*
 * One curve point, whose inTangent shapes the segment before it and outTangent the one after, in
 * value per time unit.
 */
namespace Arcburst.Platform.Core;

public struct Keyframe
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;

    public Keyframe(float time, float value, float inTangent = 0, float outTangent = 0)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }
}
