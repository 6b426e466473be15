using Arcburst.Platform.Core;

namespace Arcburst.Game.Core;

/// <summary>
/// Frame-rate sampler of the level controller: counts frames in half-second samples of real time and
/// keeps the last eight closed samples in a ring.
/// </summary>
public sealed class FPS
{
    public float f_UpdateInterval = 0.5f;
    /// <summary>Real time at which the current sample began.</summary>
    public float f_LastInterval;
    public int i_Frames;
    public float f_Fps;
    public const int fpsArrayLen = 8;
    public float[] fpsArray = new float[fpsArrayLen];
    public int fpsIndex;
    /// <summary>The lowest acceptable average frame rate.</summary>
    public const int standardFPS = 15;

    /// <summary>Counts one frame; closes the sample once more than its interval of real time has passed.</summary>
    public void FPSUpdate()
    {
        i_Frames += 1;
        // the machine's clock: simulation frames always come at the same step, a slow machine shows only here
        float now = (float)Time.WallClock;
        if (now > f_LastInterval + f_UpdateInterval)
        {
            f_Fps = i_Frames / (now - f_LastInterval);
            i_Frames = 0;
            f_LastInterval = now;
            fpsArray[fpsIndex] = f_Fps;
            fpsIndex = (fpsIndex + 1) % fpsArrayLen;
        }
    }

    /// <summary>True unless the average of all eight slots (unwritten ones count as 0) is below <see cref="standardFPS"/>.</summary>
    public bool IsStandFPS() => !(Average < standardFPS);

    /// <summary>The average of all eight slots, unwritten ones counting as 0.</summary>
    public float Average
    {
        get
        {
            float sum = 0f;
            for (int i = 0; i < fpsArrayLen; i++) sum += fpsArray[i];
            return sum / fpsArrayLen;
        }
    }
}
