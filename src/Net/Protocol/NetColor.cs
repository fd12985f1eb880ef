namespace Floodrun.Net.Protocol;

/// <summary>A colour as four floats, red, green, blue and alpha, each normally 0 … 1. Sent as 16 bytes.</summary>
/// <param name="R">Red, 0 … 1.</param>
/// <param name="G">Green, 0 … 1.</param>
/// <param name="B">Blue, 0 … 1.</param>
/// <param name="A">Alpha (opacity), 0 … 1.</param>
public readonly record struct NetColor(float R, float G, float B, float A);
