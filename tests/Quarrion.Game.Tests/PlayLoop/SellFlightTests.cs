/*
 * Samples Resource.SlerpAboutOrigin at 401 points between two positions and checks that the path
 * starts and ends exactly on them, makes no jumps and keeps its distance from the origin between
 * those of the two ends. The end pairs concentrate on opposite directions, where the plane of the
 * turn is undefined or badly conditioned.
 */
using System.Numerics;

namespace Quarrion.Game.Tests.PlayLoop;

public class SellFlightTests
{
    private static Vector3 Turn(Vector3 v, Vector3 axis, float radians) =>
        Vector3.Transform(v, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), radians));

    /// <summary>
    /// At 3e-5 radians from opposite the cosine differs from -1 by about 4.5e-10, too little for a
    /// float near 1, so the pair looks exactly opposite although it is not. At 2e-3 the difference
    /// is about 2e-6, which a float can still hold.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> Ends => new()
    {
        { "opposite", new Vector3(1, 2, 3), new Vector3(-2, -4, -6) },
        { "opposite along the up axis", new Vector3(0, 3, 0), new Vector3(0, -3.5f, 0) },
        { "opposite, float-rounded", Vector3.Normalize(new Vector3(0.3f, -0.7f, 0.2f)) * 3.1f, -Vector3.Normalize(new Vector3(0.3f, -0.7f, 0.2f)) * 3f },
        { "a hair from opposite", new Vector3(0, 0, 3), Turn(new Vector3(0, 0, -3), Vector3.UnitX, 3e-5f) },
        { "nearly opposite", new Vector3(2, 1, 0), Turn(new Vector3(-2.4f, -1.2f, 0), Vector3.UnitZ, 2e-3f) },
        { "a quarter turn", new Vector3(3, 0, 0), new Vector3(0, 0, 3.3f) },
        { "the same direction", new Vector3(0, 3, 1), new Vector3(0, 3.2f, 1.07f) },
    };

    [Theory]
    [MemberData(nameof(Ends))]
    public void The_flight_round_the_asteroid_is_smooth_from_end_to_end(string name, Vector3 a, Vector3 b)
    {
        const int steps = 400;
        // Rounding can push the dot product just past 1 or -1, where Acos returns NaN, hence the
        // clamp.
        var angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f));
        var longest = MathF.Max(a.Length(), b.Length());
        var shortest = MathF.Min(a.Length(), b.Length());
        // The most one step can travel on the arc, with room for rounding.
        var stride = (((angle * longest) + MathF.Abs(a.Length() - b.Length())) / steps * 1.5f) + 1e-4f;

        var previous = Resource.SlerpAboutOrigin(a, b, 0f);
        Assert.Equal(a, previous);
        for (var i = 1; i <= steps; i++)
        {
            var p = Resource.SlerpAboutOrigin(a, b, i / (float)steps);
            Assert.False(float.IsNaN(p.X) || float.IsNaN(p.Y) || float.IsNaN(p.Z), $"{name}: NaN at step {i}");
            Assert.True(Vector3.Distance(p, previous) <= stride, $"{name}: jumped {Vector3.Distance(p, previous)} at step {i}");
            // Round the asteroid, never through it.
            Assert.InRange(p.Length(), shortest - 1e-3f, longest + 1e-3f);
            previous = p;
        }
        // The last step passes exactly 1, so the end point must be hit without any tolerance.
        Assert.Equal(b, previous);
    }
}
