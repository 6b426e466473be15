namespace Arcburst.Platform.Core;

/// <summary>The running engine's random generator, for components.</summary>
public static class Rand
{
    public static float Value => Engine.Current.Random.Value;
    public static float Range(float min, float max) => Engine.Current.Random.Range(min, max);
    public static int Range(int min, int max) => Engine.Current.Random.Range(min, max);
}
