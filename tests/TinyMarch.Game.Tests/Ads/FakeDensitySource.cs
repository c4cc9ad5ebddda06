/*
 * Answers each density query with the number it was given.
 */
using TinyMarch.Game.Ads;

namespace TinyMarch.Game.Tests.Ads;

internal sealed class FakeDensitySource(float density) : IDensitySource
{
    public float GetDensity() => density;
}
