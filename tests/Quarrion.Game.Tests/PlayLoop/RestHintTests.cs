/*
 * Plays the real level through GameHarness and checks how RestHint helps the player find the last
 * undug patch of a part. Each test waits until digging is allowed, digs one part everywhere except
 * round its middle vertex, then runs frames so the hint can react. The first test follows the
 * whole course: no hint, then glow and arrow, then glow alone when the astronaut is near, then
 * nothing once the part is destroyed. The second puts the arrow where the capacity text appears
 * and checks in screen space that it moves out of the way.
 */
using System.Numerics;
using Quarrion.Content.PlayScene;
using Quarrion.Platform;
using Quarrion.Platform.Testing;
using Quarrion.Platform.UI;
using AstroidPart = Quarrion.Astroid.Astroid;

namespace Quarrion.Game.Tests.PlayLoop;

[Collection("ClassWide")]
public class RestHintTests
{
    [Fact]
    public void A_nearly_finished_part_glows_and_the_arrow_points_the_way_to_its_rest()
    {
        using var h = new GameHarness();
        var level = LevelSceneTests.Start(h);
        // Digging is held back at the start of a level, so the test waits up to ten seconds for
        // the flag before it reads the hint's idle state.
        h.WaitUntil(() => AstroidPart.CanWeStartDiging, 10, "digging allowed");
        var hint = h.World.Find("RestHint")!.GetComponent<RestHint>()!;
        var arrow = hint._arrow!.GameObject;
        var feet = level.HitSphere.Position;
        h.Frames(20);
        Assert.Empty(hint.Glowing);
        Assert.False(arrow.ActiveSelf);

        // A part a quarter turn away, dug all over but for a patch round its middle vertex.
        var parts = level.Asteroid._layers[0]._astroids.Select(p => p!).ToArray();
        // The part's mesh is its working copy, with room for cut vertices after the authored ones: read those first.
        static Vector3[] Authored(AstroidPart p) => p.GetComponent<MeshFilter>()!.SharedMesh!.Vertices[..p._centerVertexIndex];
        // Takes the vertex halfway through the authored list as the patch centre. The result is in
        // the part's mesh space, so it needs TransformPoint before it is compared with world
        // positions.
        static Vector3 Middle(AstroidPart p)
        {
            var vertices = Authored(p);
            return vertices[vertices.Length / 2];
        }
        // The smallest absolute cosine marks the part closest to 90 degrees from the astronaut,
        // far enough round the asteroid for the arrow to be needed.
        var part = parts.MinBy(p => MathF.Abs(Vector3.Dot(Vector3.Normalize(Middle(p)), Vector3.Normalize(feet))))!;
        var authored = Authored(part);
        var patch = Middle(part);
        // Vertices of length 1 or less are left out, and so are those within 0.6 of the patch
        // centre, which keeps the patch standing.
        foreach (var v in authored.Where(v => v.Length() > 1f && Vector3.Distance(v, patch) > 0.6f))
        {
            part.Dig(v, 0.35f);
        }
        // Guards the set-up: below c_closeFraction the part would not count as nearly finished,
        // and above 0.985 too little would be left for the later steps.
        Assert.InRange(part.DugFraction, RestHint.c_closeFraction, 0.985f);
        h.Frames(20);

        Assert.Equal([part], hint.Glowing);
        Assert.NotEqual(Color.Black, part.GetComponent<MeshRenderer>()!.Materials[0].Emission);
        // The other parts must stay black, so a glow written into a material they share would fail
        // here.
        Assert.All(parts.Where(p => p != part), p => Assert.Equal(Color.Black, p.GetComponent<MeshRenderer>()!.SharedMaterials[0].Emission));
        Assert.True(arrow.ActiveSelf);
        var world = part.Transform.TransformPoint(patch);
        Assert.True(Vector3.Distance(hint.Spot!.Value, world) < 0.4f, $"spot {hint.Spot} for the patch at {world}");
        // The arrow lies by the astronaut, flat on the surface, pointing along it towards the patch.
        var up = Vector3.Normalize(feet);
        // Removes the part of the way that runs along up, leaving the direction along the ground.
        // With feet (0,3,0) and patch (3,0,0) the way is (3,-3,0), its share along up is -3, and
        // what remains is (3,0,0), normalised to (1,0,0).
        var along = Vector3.Normalize((world - feet) - (up * Vector3.Dot(world - feet, up)));
        Assert.True(Vector3.Distance(arrow.Transform.Position, feet) < 1.5f);
        // A cosine of 0.95 allows the arrow to be about 18 degrees off.
        Assert.True(Vector3.Dot(arrow.Transform.Forward, along) > 0.95f, $"arrow {arrow.Transform.Forward}, way {along}");

        // Walking up to the rest (just out of the pickaxe's reach) leaves the glow alone to show it; digging it
        // finishes the part and the hint goes.
        var there = Vector3.Normalize(world);
        // The direction along the surface at the patch that leads back to where the astronaut
        // stood.
        var back = Vector3.Normalize(up - (there * Vector3.Dot(up, there)));
        // Steps back from the patch by an arc of 0.8 on a radius of 3, about 0.27 radians. As
        // there and back are perpendicular unit vectors, the sum has length 1 as well.
        var by = (there * MathF.Cos(0.8f / 3f)) + (back * MathF.Sin(0.8f / 3f));
        level.Movement.Transform.Rotation = MathX.FromToRotation(Vector3.UnitZ, by);
        h.Frames(20);
        Assert.False(arrow.ActiveSelf);
        Assert.Equal([part], hint.Glowing);
        part.Dig(patch, 0.8f);
        Assert.True(part.IsItDestroyed);
        h.Frames(20);
        Assert.Empty(hint.Glowing);
        Assert.False(arrow.ActiveSelf);
    }

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    public void The_arrow_pointing_down_the_screen_steps_aside_from_the_capacity_text(int width, int height)
    {
        using var h = new GameHarness();
        // The screen size is set before the level starts, so the level runs at this size from its
        // first frame.
        h.Input.ScreenWidth = width;
        h.Input.ScreenHeight = height;
        var level = LevelSceneTests.Start(h);
        h.WaitUntil(() => AstroidPart.CanWeStartDiging, 10, "digging allowed");
        var hint = h.World.Find("RestHint")!.GetComponent<RestHint>()!;
        var arrow = hint._arrow!;
        var cam = Camera.Main(h.World)!;
        var feet = level.HitSphere.Position;
        var up = Vector3.Normalize(feet);
        // The way to the camera flattened onto the ground at the astronaut's feet, which is the
        // direction that runs down the screen.
        var towardsCamera = Vector3.Normalize((cam.Transform.Position - feet) - (up * Vector3.Dot(cam.Transform.Position - feet, up)));

        // A nearly dug part on the camera's side of the astronaut: its arrow points down the screen.
        static Vector3 Middle(AstroidPart p)
        {
            var vertices = p.GetComponent<MeshFilter>()!.SharedMesh!.Vertices[..p._centerVertexIndex];
            return vertices[vertices.Length / 2];
        }
        // Only parts between 1.6 and 3 from the feet qualify, and of those the one lying most
        // directly towards the camera wins. If none qualified, MaxBy would return null and the
        // test would stop at Middle.
        var part = level.Asteroid._layers[0]._astroids.Select(p => p!)
            .Where(p => Vector3.Distance(p.Transform.TransformPoint(Middle(p)), feet) is > 1.6f and < 3f)
            .MaxBy(p => Vector3.Dot(Vector3.Normalize(p.Transform.TransformPoint(Middle(p)) - feet), towardsCamera))!;
        var patch = Middle(part);
        foreach (var v in part.GetComponent<MeshFilter>()!.SharedMesh!.Vertices[..part._centerVertexIndex].Where(v => v.Length() > 1f && Vector3.Distance(v, patch) > 0.6f))
        {
            part.Dig(v, 0.35f);
        }
        h.Frames(20);
        Assert.True(arrow.GameObject.ActiveSelf);

        var text = level.CapacityText.GetComponent<RectTransform>()!;
        Rect Box() => GuidanceTests.ScreenBox(arrow);
        // The comparisons are strict, so boxes that only touch do not overlap: spans 0 to 10 and
        // 10 to 20 fail on 10 < 10.
        static bool Overlaps(Rect a, Rect b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
        // Without the text the arrow lies where the text goes.
        Assert.True(Overlaps(Box(), text.ScreenRect), $"arrow {Box()} clear of {text.ScreenRect} already");

        level.CapacityText.SetActive(true);
        // The check begins with the first frame after the text appears, so the arrow gets no frame
        // in which it may still cover it. The remaining frames catch an arrow that drifts back or
        // flickers.
        for (var i = 0; i < 40; i++)
        {
            h.Frame();
            var r = Box();
            Assert.True(arrow.GameObject.ActiveSelf);
            Assert.False(Overlaps(r, text.ScreenRect), $"arrow {r} over CAPACITY FULL! {text.ScreenRect}");
            Assert.True(r.X >= 0 && r.X + r.Width <= width, $"arrow {r} outside {width}x{height}");
            // Keeps the arrow from dodging the text by simply going far away from the astronaut it
            // belongs to.
            Assert.True(Vector3.Distance(arrow.Position, level.HitSphere.Position) < 3f, "arrow away from the astronaut");
        }
    }
}
