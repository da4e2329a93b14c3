using System.Numerics;
using Xunit;

namespace Crumbtart.Tests;

/// <summary>Points and vectors compared with a tolerance. Shared by the test projects as a linked source file.</summary>
public static class Approx
{
    /// <summary>The two points lie within <paramref name="tolerance"/> of each other (straight-line distance).</summary>
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual} (tolerance {tolerance})");
}
