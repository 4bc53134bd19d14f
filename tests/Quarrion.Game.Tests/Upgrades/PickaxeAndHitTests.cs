/*
 * Checks that upgrade levels and hits reach what the player sees and hears: the pickaxe model
 * shown, the colour tints, the pooled hit effects and the numbers derived from the three upgrade
 * tracks. Small scenes are built inside the harness's Load callback, which hands objects out
 * through captured locals, while two tests start the whole level. Frames are then run by hand, so
 * a check after h.Seconds depends on the time already spent in that test. Some results are read
 * from statics such as IdleParameters.GetDamageMultiplier and Collector.capacity, which tests in
 * one process share.
 */
using Quarrion.Content;
using Quarrion.Content.Models;
using Quarrion.Content.PlayScene;
using Quarrion.Game.Tests.PlayLoop;
using Quarrion.Platform;
using Quarrion.Platform.Audio;
using Quarrion.Platform.Testing;

namespace Quarrion.Game.Tests.Upgrades;

/// <summary>
/// xUnit does not run classes of one collection in parallel, so tests of other classes in it cannot
/// change the shared statics while these run.
/// </summary>
[Collection("ClassWide")]
public class PickaxeAndHitTests
{
    /// <summary>
    /// The last case asks for a level ten past the number of models and expects the highest index,
    /// c_count - 1, so the model index is clamped rather than run off the end.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(7, 7)]
    [InlineData(3, 3)]
    [InlineData(PickaxeModels.c_count + 10, PickaxeModels.c_count - 1)]
    public void Exactly_the_levels_pickaxe_is_shown_and_a_level_past_the_models_shows_the_last(int level, int model)
    {
        using var h = new GameHarness();
        Pickaxes pickaxes = null!;
        IdleParameters parameters = null!;
        h.Load((w, s) =>
        {
            parameters = w.CreateObject("Systems").AddComponent<IdleParameters>(p =>
                p._pickaxeMultiplier = new PickaxeMultiplier { _pickaxeMultipliers = UpgradeTables.PickaxeMultipliers() });
            var parent = w.CreateObject("Pickaxes");
            // HitPoint has to be the first child, because the check below skips one child and
            // takes the rest to be pickaxe models.
            w.CreateObject("HitPoint", parent.Transform);
            PickaxeModels.Build(w, parent.Transform);
            pickaxes = parent.AddComponent<Pickaxes>();
        });
        h.Frame();
        // Going to level 5 first means the level under test is reached by a change. Level 0, for
        // example, must hide model 5 again and not just keep the starting state.
        parameters.DamageAdded(5);
        parameters.DamageAdded(level);
        var shown = pickaxes.Transform.Children.Skip(1).Where(c => c.GameObject.ActiveSelf).ToList();
        Assert.Single(shown);
        Assert.Equal("Pickaxe " + model, shown[0].Name);
        Assert.Same(shown[0].GameObject.GetComponent<Pickaxe>(), pickaxes.GetActivePickaxe);
        // The multiplier is clamped by its own limit, c_maxLevel, and not by the number of models,
        // so a level past the models can still raise the damage.
        Assert.Equal(UpgradeTables.PickaxeMultipliers()[Math.Min(level, UpgradeTables.c_maxLevel)], IdleParameters.GetDamageMultiplier);
    }

    [Fact]
    public void The_head_tints_towards_its_rough_colour_and_back_and_the_evolve_pops_the_model()
    {
        using var h = new GameHarness();
        Pickaxes pickaxes = null!;
        h.Load((w, s) =>
        {
            var parent = w.CreateObject("Pickaxes");
            w.CreateObject("HitPoint", parent.Transform);
            PickaxeModels.Build(w, parent.Transform);
            pickaxes = parent.AddComponent<Pickaxes>();
        });
        h.Frame();
        var pickaxe = pickaxes.GetActivePickaxe!;
        var original = pickaxe._orginalColor;
        pickaxe.RoughColorAnim(0.5f);
        h.Seconds(1.0);
        // Material is the colour being tinted on this renderer. SharedMaterial, checked further
        // down, has to keep the original colour.
        var head = pickaxe._headRenderer!.Material!;
        Assert.True(Distance(head.Color, pickaxe._roughColor) < Distance(original, pickaxe._roughColor) / 2, $"{head.Color}");
        // This is 2.1 s after the start, by which time the tint has to have gone out and come
        // back.
        h.Seconds(1.1);
        Assert.True(Distance(head.Color, original) < 0.02f, $"{head.Color}");
        Assert.Equal(original, pickaxe._headRenderer.SharedMaterial!.Color);

        // Hard rock asks for the tint at every dig: starting it over and over allocates nothing, and it still fades back.
        pickaxe.RoughColorAnim(0.5f);
        // The call and frame before the loop stay outside the measurement, so whatever the first
        // run sets up is not counted.
        h.Frame();
        long spent = 0;
        for (var i = 0; i < 20; i++)
        {
            // The two readings enclose just the restart of the tint. The frame runs after the
            // second one, so its own allocations do not reach the sum.
            var before = GC.GetAllocatedBytesForCurrentThread();
            pickaxe.RoughColorAnim(0.5f);
            spent += GC.GetAllocatedBytesForCurrentThread() - before;
            h.Frame();
        }
        Assert.Equal(0, spent);
        h.Seconds(2.1);
        Assert.True(Distance(head.Color, original) < 0.02f, $"{head.Color}");

        pickaxe.PlayEvolveAnim();
        // The scale is sampled at 0.35 s, while the pop is large, and again at 0.85 s, when it has
        // to be back at 1.
        h.Seconds(0.35);
        var model = pickaxe.Transform.GetChild(0);
        Assert.True(model.LocalScale.X > 1.2f, $"{model.LocalScale}");
        h.Seconds(0.5);
        Assert.Equal(1f, model.LocalScale.X, 3);
    }

    [Fact]
    public void The_astronauts_rough_tint_started_at_every_dig_allocates_nothing_and_fades_back_to_normal()
    {
        using var h = new GameHarness();
        var astronaut = LevelSceneTests.Start(h).Astronaut;
        var body = astronaut._astronodRenderer!.Material!;
        astronaut.PlayGettingRoughColorAnim(0.9f);
        h.Frame();
        long spent = 0;
        for (var i = 0; i < 20; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            astronaut.PlayGettingRoughColorAnim(0.9f);
            spent += GC.GetAllocatedBytesForCurrentThread() - before;
            h.Frame();
        }
        Assert.Equal(0, spent);
        // Time counts from the last restart in the loop: near the rough colour after about 0.9 s,
        // back to normal after about 2.1 s.
        h.Seconds(0.9);
        Assert.True(Distance(body.Color, astronaut._roughColor) < Distance(astronaut._normalColor, astronaut._roughColor) / 2, $"{body.Color}");
        h.Seconds(1.2);
        Assert.True(Distance(body.Color, astronaut._normalColor) < 0.02f, $"{body.Color}");
    }

    /// <summary>
    /// Sums the absolute differences of red, green and blue and ignores alpha. From (0.9, 0.2, 0.1)
    /// to white it gives 0.1 + 0.8 + 0.9 = 1.8, and equal colours give 0.
    /// </summary>
    private static float Distance(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);

    [Fact]
    public void Overlapping_hits_take_a_second_effect_a_finished_one_is_reused_and_sound_plays_only_while_on()
    {
        using var h = new GameHarness();
        HitParticulePool pool = null!;
        Transform anchor = null!;
        h.Load((w, s) =>
        {
            pool = PlayLevel.BuildHitEffects(w);
            anchor = w.CreateObject("HitPoint").Transform;
            anchor.Position = new System.Numerics.Vector3(1, 2, 3);
        });
        h.Frame();
        var ore = new Material("Ore", new Color(0.9f, 0.2f, 0.1f));
        var audio = AudioService.Of(h.World);

        // The blue passed here differs from the ore's colour, so the checks below show that the
        // effect takes its colour from the material.
        pool.GetResource(anchor, Color.Blue, ore);
        var first = pool.Transform.GetChild(0).GameObject;
        var effect = first.GetComponent<HitEffect>()!;
        Assert.Equal(ore.Color, effect.EffectColor);
        Assert.All(effect._colorChanges, p => Assert.Equal(ore.Color, p.StartColor));
        Assert.Same(ore, first.Transform.GetChild(0).GameObject.GetComponent<Renderer>()!.SharedMaterial);
        Assert.Equal(anchor.Position, first.Transform.Position);
        h.Seconds(0.1);
        pool.GetResource(anchor, Color.Blue, ore);
        Assert.Equal(2, pool.Transform.ChildCount);
        var second = pool.Transform.GetChild(1).GameObject;
        // The first effect is now 0.35 s old and has ended, while the second is 0.25 s old and
        // still runs. Changing an effect's duration beyond those bounds breaks this step.
        h.Seconds(0.25);
        Assert.False(first.ActiveSelf);
        Assert.True(second.ActiveSelf);
        pool.GetResource(anchor, Color.Blue, ore);
        Assert.Equal(2, pool.Transform.ChildCount);
        Assert.True(first.ActiveSelf);
        // A reused effect moves to the end of the children, so first is now at index 1 and the
        // other effect at index 0.
        Assert.Same(first, pool.Transform.GetChild(1).GameObject);
        Assert.Equal(3, audio.Played.Count(p => p.Clip == "Pickaxe Hit"));

        audio.SoundOn = false;
        // Both effects finish during this wait, so the next hit reuses one, which again ends up at
        // index 1. The effect still shows with sound off, but the play count stays at 3.
        h.Seconds(0.4);
        pool.GetResource(anchor, Color.Blue, ore);
        Assert.True(pool.Transform.GetChild(1).GameObject.ActiveSelf);
        Assert.Equal(3, audio.Played.Count(p => p.Clip == "Pickaxe Hit"));
    }

    [Fact]
    public void Effects_made_with_the_level_serve_overlapping_hits_before_a_new_one_is_made()
    {
        using var h = new GameHarness();
        HitParticulePool pool = null!;
        Transform anchor = null!;
        h.Load((w, s) =>
        {
            pool = PlayLevel.BuildHitEffects(w);
            pool.Prepare(3);
            anchor = w.CreateObject("HitPoint").Transform;
        });
        h.Frame();
        var ore = new Material("Ore", new Color(0.9f, 0.2f, 0.1f));
        Assert.Equal(3, pool.Transform.ChildCount);
        Assert.All(pool.Transform.Children, c => Assert.False(c.GameObject.ActiveSelf));

        var made = pool.Transform.Children.Select(c => c.GameObject).ToArray();
        var sizes = new List<long>();
        for (var i = 0; i < 4; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            pool.GetResource(anchor, Color.Blue, ore);
            // The difference is computed before Add runs, so growth of the list itself is not
            // measured.
            sizes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            h.Frame();
        }
        Assert.Equal(4, pool.Transform.ChildCount); // the fourth overlapping hit made one
        // Each reuse moves an effect to the end: 0 1 2 becomes 1 2 0, then 2 0 1, then 0 1 2
        // again. The fourth is appended, so the first three are back in their starting order.
        Assert.Equal(made, pool.Transform.Children.Take(3).Select(c => c.GameObject));
        Assert.All(pool.Transform.Children, c => Assert.True(c.GameObject.ActiveSelf));
        // Reusing a prepared effect may allocate less than a quarter of what making the fourth one
        // costs.
        Assert.True(sizes.Take(3).All(b => b < sizes[3] / 4), string.Join(", ", sizes));
    }

    [Fact]
    public void Each_tracks_level_reaches_the_game_speed_hardness_and_stack()
    {
        using var h = new GameHarness();
        var level = LevelSceneTests.Start(h);
        var u = level.Upgrades;
        var astronaut = level.Astronaut;

        astronaut.PlayRequestMiningAnim(200, Color.White);
        // 0.2 is the floor of the speed formula used below, reached when hardness is 1.
        Assert.Equal(0.2f, astronaut._speedMultiplier, 3);
        Assert.Equal(51, Collector.capacity);

        u.Speed.SetLevelIndex(6, true);
        u.Pickaxe.SetLevelIndex(4, true);
        u.Capacity.SetLevelIndex(2, true);

        Assert.Equal(Movement.SpeedMultiplierForLevel(6), level.Movement._adMultiplier);
        // The fixed number backs up the line above, which would still pass if
        // SpeedMultiplierForLevel itself changed.
        Assert.Equal(1.26f, level.Movement._adMultiplier, 2);
        var m = UpgradeTables.PickaxeMultipliers()[4];
        Assert.Equal(m, IdleParameters.GetDamageMultiplier);
        astronaut.PlayRequestMiningAnim(200, Color.White);
        // Hardness is what the pickaxe leaves of the rock's 200, over 100. A multiplier of 1.5
        // would give (200 - 150) / 100 = 0.5 and a speed of 0.5 * 0.8 + 0.2 = 0.6.
        var hardness = (200 - (100 * m)) / 100f;
        Assert.Equal(((1 - hardness) * 0.8f) + 0.2f, astronaut._speedMultiplier, 3);
        Assert.Equal("Pickaxe 4", Pickaxes.Instance!.GetActivePickaxe!.Name);
        // Capacity is three times 17 plus the level: 51 at level 0 and 57 at level 2.
        Assert.Equal(3 * (17 + 2), Collector.capacity);
    }
}
