using System.Numerics;
using Quarrion.Platform;

namespace Quarrion.Content.Models;

/// <summary>The hats, in shop order, with their prices; the same meshes go on the astronaut and in the studio.</summary>
public static class HatModels
{
    public readonly record struct Hat(string Name, SkinButton.PriceType Price, int Cost, Color Color);

    public static readonly Hat[] All =
    [
        new("None", SkinButton.PriceType.free, 0, new Color(0.5f, 0.5f, 0.55f)),
        new("Cap", SkinButton.PriceType.coin, 150, new Color(0.9f, 0.2f, 0.2f)),
        new("Top Hat", SkinButton.PriceType.coin, 400, new Color(0.12f, 0.12f, 0.14f)),
        new("Party Cone", SkinButton.PriceType.rewardedVideo, 2, new Color(0.95f, 0.4f, 0.8f)),
        new("Antenna", SkinButton.PriceType.coin, 700, new Color(0.3f, 0.9f, 0.4f)),
        new("Crown", SkinButton.PriceType.coin, 1500, new Color(1f, 0.8f, 0.2f)),
        new("Propeller", SkinButton.PriceType.rewardedVideo, 3, new Color(0.25f, 0.55f, 1f)),
        new("Halo", SkinButton.PriceType.coin, 3000, new Color(1f, 0.95f, 0.6f)),
        new("Cowboy", SkinButton.PriceType.rewardedVideo, 4, new Color(0.6f, 0.38f, 0.18f)),
    ];

    /// <summary>One child per hat under <paramref name="parent"/> (z up, at the top of the helmet), all hidden.</summary>
    public static void Build(World w, Transform parent)
    {
        for (var i = 0; i < All.Length; i++)
        {
            var hat = All[i];
            var material = new Material(hat.Name, hat.Color);
            var b = new MeshBuilder();
            Shape(i, b);
            var go = i == 0 ? w.CreateObject(hat.Name, parent) : AstronautModel.Part(w, hat.Name, parent, b.Build(hat.Name), material);
            if (i == 5)
            {
                // The crown's jewels.
                var jewels = new MeshBuilder();
                for (var k = 0; k < 5; k++)
                {
                    var a = k * MathF.Tau / 5;
                    jewels.Ellipsoid(new Vector3(MathF.Cos(a) * 0.14f, MathF.Sin(a) * 0.14f, 0.06f), new Vector3(0.03f), 4, 6);
                }
                AstronautModel.Part(w, "Jewels", go.Transform, jewels.Build("Jewels"), new Material("Jewel", new Color(0.8f, 0.1f, 0.3f)));
            }
            go.SetActive(false);
        }
    }

    private static void Shape(int i, MeshBuilder b)
    {
        switch (i)
        {
            case 1: // cap: a dome with a peak to the front
                b.Ellipsoid(new Vector3(0, 0, -0.03f), new Vector3(0.19f, 0.19f, 0.1f));
                b.Box(new Vector3(0, 0.17f, -0.06f), new Vector3(0.12f, 0.09f, 0.012f));
                break;
            case 2: // top hat: brim and a tall crown
                b.Cylinder(new Vector3(0, 0, -0.04f), 0.025f, 0.26f, 0.26f, 20);
                b.Cylinder(new Vector3(0, 0, -0.02f), 0.3f, 0.15f, 0.16f, 20);
                break;
            case 3: // party cone with a pompom
                b.Cylinder(new Vector3(0, 0, -0.04f), 0.34f, 0.13f, 0.01f, 16);
                b.Ellipsoid(new Vector3(0, 0, 0.32f), new Vector3(0.05f));
                break;
            case 4: // antenna: a stalk and a ball
                b.Cylinder(new Vector3(0, 0, -0.04f), 0.32f, 0.018f, 0.018f, 8);
                b.Ellipsoid(new Vector3(0, 0, 0.3f), new Vector3(0.06f));
                break;
            case 5: // crown: a short band with five points
                b.Cylinder(new Vector3(0, 0, -0.04f), 0.1f, 0.16f, 0.17f, 20);
                for (var k = 0; k < 5; k++)
                {
                    var a = (k + 0.5f) * MathF.Tau / 5;
                    b.Cylinder(new Vector3(MathF.Cos(a) * 0.15f, MathF.Sin(a) * 0.15f, 0.06f), 0.1f, 0.04f, 0f, 6);
                }
                break;
            case 6: // propeller beanie
                b.Ellipsoid(new Vector3(0, 0, -0.03f), new Vector3(0.18f, 0.18f, 0.09f));
                b.Cylinder(new Vector3(0, 0, 0.04f), 0.08f, 0.015f, 0.015f, 6);
                b.Box(new Vector3(0, 0, 0.13f), new Vector3(0.24f, 0.035f, 0.01f));
                break;
            case 7: // halo floating above
                b.Disc(new Vector3(0, 0, 0.2f), 0.12f, 0.19f, 32);
                b.Disc(new Vector3(0, 0, 0.2f), 0.12f, 0.19f, 32, MathX.Euler(180, 0, 0));
                break;
            case 8: // cowboy hat: wide brim and a pinched crown
                b.Ellipsoid(new Vector3(0, 0, -0.03f), new Vector3(0.34f, 0.3f, 0.03f), 6, 20);
                b.Cylinder(new Vector3(0, 0, -0.02f), 0.16f, 0.16f, 0.12f, 16);
                break;
        }
    }
}
