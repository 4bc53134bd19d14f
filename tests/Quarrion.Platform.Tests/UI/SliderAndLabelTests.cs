/*
 * Covers two elements that tie a value to a place on the screen: a slider that turns a pointer
 * position into a number, and a label that is placed from its target's position in the world. The
 * slider test drags first and then sets values from code, collecting each notification in a list.
 * The label test moves the target between frames and compares the text's position with the
 * camera's own projection.
 */
using System.Numerics;
using Quarrion.Platform.Testing;
using Quarrion.Platform.UI;

namespace Quarrion.Platform.Tests.UI;

public class SliderAndLabelTests
{
    [Fact]
    public void Dragging_sets_the_value_the_fill_and_the_handle()
    {
        using var f = new InterfaceFixture();
        // 800 units wide at the centre: 70..470 pixels.
        var s = UIFactory.CreateSlider(f.Root, "S", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 40), Color.Gray, Color.Green);
        s.MinValue = 0;
        s.MaxValue = 10;
        var seen = new List<float>();
        s.ValueChanged += seen.Add;
        f.H.Frame();
        // The drag starts 100 pixels into a width of 400, which is 0.25 or 2.5, and ends 300
        // pixels in, at 7.5. Two frames make the middle stop 270, or 5.
        f.H.PressAndDrag(new Vector2(170, 480), new Vector2(370, 480), frames: 2);
        f.H.Release();
        Assert.Equal(7.5f, s.Value, 3);
        Assert.Equal(0.75f, s.Fill!.FillAmount, 3);
        Assert.Equal(0.75f, s.Handle!.AnchorMin.X, 3);
        Assert.Equal(new[] { 2.5f, 5f, 7.5f }, seen.Select(v => MathF.Round(v, 3)));

        s.WholeNumbers = true;
        s.Value = 3.6f;
        // Whole numbers round to the nearest, and a value out of range is held at the maximum.
        Assert.Equal(4f, s.Value);
        s.Value = 99;
        Assert.Equal(10f, s.Value);
        s.SetValueWithoutNotify(1);
        // The last notified value is still 10, so the quiet change to 1 was not reported.
        Assert.Equal(10f, seen[^1]);
    }

    [Fact]
    public void A_world_label_follows_its_target_and_hides_behind_the_camera()
    {
        using var f = new InterfaceFixture();
        var camObj = f.World.CreateObject("Cam");
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        var target = f.World.CreateObject("Target");
        var text = UIFactory.CreateText(f.Root, "Price", "+5", 40, Color.White, Vector2.Zero, Vector2.Zero, new Vector2(200, 60));
        var label = text.GameObject.AddComponent<WorldLabel>(l => l.Target = target.Transform);
        target.Transform.Position = new Vector3(2, 1, 0);
        f.H.Frame();
        var expected = cam.WorldToScreenPoint(target.Transform.Position);
        Assert.Equal(new Vector2(expected.X, expected.Y), text.RectTransform.ScreenPosition);
        Assert.True(expected.X > 270 && expected.Y > 480);
        Assert.Contains(UISystem.Of(f.World).DrawItems, i => i.Graphic == text);

        // The camera is at z -10, so z -20 puts the target behind it.
        target.Transform.Position = new Vector3(0, 0, -20);
        f.H.Frame();
        Assert.False(label.IsVisible);
        Assert.DoesNotContain(UISystem.Of(f.World).DrawItems, i => i.Graphic == text);
    }
}
