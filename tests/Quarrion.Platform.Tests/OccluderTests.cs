using System.Numerics;

namespace Quarrion.Platform.Tests;

public class OccluderTests
{
    /// <summary>Whether the segment from the eye to the point passes through the ball (or the point lies in it).</summary>
    private static bool Blocked(float ball, Vector3 eye, Vector3 point)
    {
        if (point.Length() <= ball)
        {
            return true;
        }
        var d = point - eye;
        var t = Math.Clamp(-Vector3.Dot(eye, d) / d.LengthSquared(), 0f, 1f);
        return (eye + (t * d)).Length() < ball;
    }

    [Theory]
    // ball, eye distance, cone axis angle from the eye (degrees), cone half-angle, reach, hidden
    [InlineData(2.5f, 10f, 180f, 20f, 3f, true)] // the far side
    [InlineData(2.5f, 10f, 0f, 20f, 3f, false)] // facing the eye
    [InlineData(2.5f, 10f, 90f, 20f, 3f, false)] // on the limb
    [InlineData(2.5f, 10f, 150f, 40f, 3.3f, false)] // wide enough to peek over the horizon
    [InlineData(2.5f, 2f, 180f, 20f, 3f, false)] // the eye inside the ball
    [InlineData(2.5f, 10f, 0f, 20f, 2f, true)] // wholly inside the ball
    [InlineData(0f, 10f, 180f, 20f, 3f, false)] // no ball
    public void A_cone_is_hidden_only_when_all_of_it_lies_behind_the_ball(float ball, float distance, float angle, float halfAngle, float reach, bool hidden)
    {
        var eye = new Vector3(0, 0, distance);
        var a = angle * MathF.PI / 180f;
        var axis = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
        Assert.Equal(hidden, Occluder.Hides(ball, eye, axis, MathF.Cos(halfAngle * MathF.PI / 180f), reach));
    }

    [Fact]
    public void Whatever_it_hides_is_blocked_from_the_eye_at_every_point()
    {
        var random = new Random(5);
        float Next(float lo, float hi) => lo + ((hi - lo) * (float)random.NextDouble());
        Vector3 Direction()
        {
            var z = Next(-1, 1);
            var a = Next(0, MathF.PI * 2);
            var r = MathF.Sqrt(1 - (z * z));
            return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
        }
        var hiddenCases = 0;
        for (var c = 0; c < 3000; c++)
        {
            var ball = Next(0.5f, 3f);
            var eye = Direction() * Next(ball * 1.05f, 15f);
            var axis = Direction();
            var cos = MathF.Cos(Next(0f, 1.2f));
            var reach = Next(ball * 0.5f, ball * 2f);
            var centre = Direction() * Next(0f, 8f);
            var radius = Next(0.05f, 1.5f);
            if (Occluder.HidesSphere(ball, eye, centre, radius))
            {
                for (var k = 0; k < 50; k++)
                {
                    var p = centre + (Direction() * radius * MathF.Cbrt(Next(0, 1)));
                    Assert.True(Blocked(ball, eye, p), $"sphere case {c}: {p} is seen");
                }
            }
            if (!Occluder.Hides(ball, eye, axis, cos, reach))
            {
                continue;
            }
            hiddenCases++;
            for (var k = 0; k < 50; k++)
            {
                // A point in the cone: tilt the axis by up to the half-angle.
                var side = Vector3.Normalize(Vector3.Cross(axis, Direction()));
                var tilt = Next(0, MathF.Acos(cos));
                var dir = (axis * MathF.Cos(tilt)) + (side * MathF.Sin(tilt));
                var p = dir * reach * Next(0, 1);
                Assert.True(Blocked(ball, eye, p), $"cone case {c}: {p} is seen");
            }
        }
        Assert.True(hiddenCases > 100, $"only {hiddenCases} cases hidden");
    }
}
