/*
 * Selects whether WavWriter stores samples as 16-bit integers or 32-bit floats.
 */
namespace Arcburst.Platform.Hosting;

public enum WavFormat { Pcm16, Float32 }
