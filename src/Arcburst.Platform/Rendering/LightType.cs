namespace Arcburst.Platform.Rendering;

/// <summary>Directional: the sun, along the light's forward axis, may cast shadows. Point: a bulb with a range. Ambient: even light from everywhere.</summary>
public enum LightType { Directional, Point, Ambient }
