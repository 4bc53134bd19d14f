/*
 * Checks camera projection, mesh change tracking, the render registry, particles, audio sources
 * and haptics. The two mesh tests work on bare Mesh objects; the others create a GameHarness, put
 * objects into its world and move time on with Frame, Frames or Seconds where a result needs it.
 * Services are looked up per world, so the tests share no state. Where an assertion follows a call
 * with no frame between them, the effect has to be immediate, and adding a frame there would
 * weaken the test.
 */
using System.Numerics;
using Quarrion.Platform.Audio;
using Quarrion.Platform.Haptics;
using Quarrion.Platform.Testing;

namespace Quarrion.Platform.Tests;

public class RenderingTests
{
    [Fact]
    public void The_camera_projects_the_same_way_through_its_matrices_and_sees_outward_faces_clockwise()
    {
        using var h = new GameHarness();
        var go = h.World.CreateObject("Cam");
        go.Transform.Position = new Vector3(0.3f, 0.2f, -5);
        go.Transform.LookAt(Vector3.Zero);
        var cam = go.AddComponent<Camera>(c => c.FieldOfView = 50);
        const int w = 540, hgt = 960;
        // System.Numerics transforms row vectors, so the view matrix comes first; swapping the
        // factors would project before moving into camera space.
        var vp = cam.ViewMatrix * cam.ProjectionMatrix(w / (float)hgt);
        Vector2 Ndc(Vector3 p)
        {
            var c = Vector4.Transform(new Vector4(p, 1), vp);
            // The divide by W turns clip space into normalised coordinates, -1 to 1 across the
            // visible area.
            return new Vector2(c.X / c.W, c.Y / c.W);
        }

        foreach (var p in new[] { Vector3.Zero, new Vector3(1, 0.5f, 0.2f), new Vector3(-0.7f, -1, 1) })
        {
            var s = cam.WorldToScreenPoint(p, w, hgt);
            var n = Ndc(p);
            // Maps -1..1 to 0..w, so x = 0 lands on pixel 270 of 540. Y is mapped without a flip,
            // which fixes the screen origin at the bottom. The last argument compares to one
            // decimal place.
            Assert.Equal((n.X + 1) * 0.5f * w, s.X, 1);
            Assert.Equal((n.Y + 1) * 0.5f * hgt, s.Y, 1);
            Assert.True(s.Z > 0);
        }
        // A triangle whose right-hand normal faces the camera (counter-clockwise from outside) turns clockwise on
        // screen, the side the window keeps.
        Vector3 a = new(0, 0, 0), b = new(0, 1, 0), c = new(1, 0, 0);
        // The cross product is (0, 0, -1) and the camera sits at z = -5, so the dot product is 5:
        // the normal does point at the camera.
        Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), go.Transform.Position - a) > 0);
        var (na, nb, nc) = (Ndc(a), Ndc(b), Ndc(c));
        // Twice the signed area of the projected triangle. With y pointing up, a negative value
        // means a, b, c run clockwise.
        var area = ((nb.X - na.X) * (nc.Y - na.Y)) - ((nb.Y - na.Y) * (nc.X - na.X));
        Assert.True(area < 0);
        // Right of the camera is right on screen; behind is negative depth.
        Assert.True(cam.WorldToScreenPoint(go.Transform.Position + (go.Transform.Right * 2) + (go.Transform.Forward * 5), w, hgt).X > w / 2f);
        Assert.True(cam.WorldToScreenPoint(go.Transform.Position - go.Transform.Forward, w, hgt).Z < 0);
    }

    [Fact]
    public void Scattered_vertex_marks_stay_few_ranges_that_cover_little_more_than_what_changed()
    {
        var mesh = new Mesh { Vertices = new Vector3[10000] };
        mesh.SetIndices(0, new int[30]);
        // Drops the marks left by the setup, so the ranges checked below come from the explicit
        // marks alone.
        mesh.TakeChanges();
        var marked = new List<int>();
        for (var k = 0; k < 60; k++)
        {
            // Clusters of three scattered over the array, as a dig leaves them.
            var v = (k * 1637) % 9990;
            mesh.MarkVerticesChanged(v, 3);
            marked.Add(v);
        }
        mesh.MarkVerticesChanged(marked[0] + 1, 4); // overlaps a cluster: merges into it
        var ranges = mesh.DirtyVertexRanges;
        // There are 60 clusters but at most 32 ranges, so some ranges have to swallow the gaps
        // between clusters.
        Assert.InRange(ranges.Count, 1, 32);
        Assert.All(marked, v => Assert.Contains(ranges, r => r.Start <= v && v + 3 <= r.End));
        // The strict comparison also rejects ranges that merely touch; those must have been
        // merged.
        Assert.True(ranges.Zip(ranges.Skip(1)).All(p => p.First.End < p.Second.Start), "sorted and disjoint");
        // 60 clusters of 3 vertices give the lower bound of 180; the upper bound allows the
        // swallowed gaps half of the 10000 vertices.
        Assert.InRange(ranges.Sum(r => r.Count), 180, 5000);
        mesh.MarkIndicesChanged(0, 3, 3);
        Assert.Equal([new DirtyRange(3, 3)], mesh.DirtyIndexRanges(0));
        mesh.TakeChanges();
        Assert.Empty(mesh.DirtyVertexRanges);
    }

    [Fact]
    public void A_mesh_rebuilt_from_scratch_starts_its_index_ranges_empty_and_allocates_nothing_for_them()
    {
        var mesh = new Mesh { Vertices = new Vector3[6] };
        var surface = new int[30];
        var walls = new int[12];
        void Rebuild()
        {
            // As a dug piece rebuilds its mesh after its arrays grew.
            mesh.Clear();
            mesh.SetSubMeshCount(2);
            mesh.SetIndices(0, surface);
            mesh.SetIndices(1, walls);
        }
        Rebuild();
        mesh.MarkIndicesChanged(1, 3, 3);
        mesh.SetSubMeshCount(1); // a dropped submesh's ranges must not come back with the next one
        mesh.SetSubMeshCount(2);
        Assert.Empty(mesh.DirtyIndexRanges(1));
        mesh.MarkIndicesChanged(0, 6, 3);
        Rebuild();
        // The rebuild replaces the earlier mark at 6..9 with one range over the full 30 indices,
        // so nothing from before Clear is left beside it.
        Assert.Equal([new DirtyRange(0, 30)], mesh.DirtyIndexRanges(0));
        Assert.Equal([new DirtyRange(0, 12)], mesh.DirtyIndexRanges(1));
        // The rebuilds above have already grown the internal storage, so only repeat costs are
        // measured. The counter is per thread, which keeps tests running in parallel out of the
        // figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
        {
            Rebuild();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_registry_follows_enabling_instantiation_and_destruction_and_finds_the_main_camera()
    {
        using var h = new GameHarness();
        var reg = RenderRegistry.Of(h.World);
        var template = h.World.CreateTemplate("Chunk");
        template.AddComponent<MeshFilter>();
        template.AddComponent<MeshRenderer>();
        // Components on a template stay out of the registry; only instances made from it are
        // registered.
        Assert.Empty(reg.Renderers);
        var a = h.World.Instantiate(template);
        var b = h.World.Instantiate(template);
        Assert.Equal(2, reg.Renderers.Count);
        a.SetActive(false);
        Assert.Same(b.GetComponent<MeshRenderer>(), Assert.Single(reg.Renderers));
        a.SetActive(true);
        h.World.Destroy(b);
        // The registry is read after a frame has passed, whereas the SetActive calls above must
        // show at once.
        h.Frame();
        Assert.Same(a.GetComponent<MeshRenderer>(), Assert.Single(reg.Renderers));

        var low = h.World.CreateObject("Low").AddComponent<Camera>(c => c.Depth = -1);
        h.World.CreateObject("High").AddComponent<Camera>(c => c.Depth = 3);
        // No camera is tagged yet, so Main falls back to Low, which has the lower depth.
        Assert.Same(low, Camera.Main(h.World));
        var tagged = h.World.CreateObject("Tagged");
        tagged.Tag = Camera.MainCameraTag;
        var main = tagged.AddComponent<Camera>(c => c.Depth = 5);
        // The tag outranks depth: this camera wins with 5 against -1 and 3. Once disabled it no
        // longer counts, and the fallback applies again.
        Assert.Same(main, Camera.Main(h.World));
        main.Enabled = false;
        Assert.Same(low, Camera.Main(h.World));
    }

    /// <summary>
    /// Creates a particle system in a loaded scene, with init passed to AddComponent for its
    /// settings. Load must run its callback before returning, since ps is handed back straight
    /// after.
    /// </summary>
    private static ParticleSystem Particles(GameHarness h, Action<ParticleSystem> init)
    {
        ParticleSystem? ps = null;
        h.Load((w, _) => ps = w.CreateObject("P").AddComponent(init));
        return ps!;
    }

    [Fact]
    public void Particles_are_emitted_at_the_rate_and_in_bursts_and_die_after_their_lifetime()
    {
        using var h = new GameHarness();
        var ps = Particles(h, p =>
        {
            p.EmissionRate = 20;
            p.StartLifetime = 0.5f;
            p.Bursts = [new ParticleBurst(0.25f, 30)];
            p.Duration = 1f;
        });
        h.Frames(10, 0.01f); // 0.1 s: two from the rate, no burst yet
        Assert.Equal(2, ps.ParticleCount);
        h.Frames(20, 0.01f); // 0.3 s: the burst fired once
        // 20 per second over 0.3 s gives 6, plus the burst of 30. None has reached the 0.5 s
        // lifetime yet.
        Assert.Equal(36, ps.ParticleCount);
        ps.Stop();
        // 0.6 s without emission outlasts the 0.5 s lifetime of even the youngest particle.
        h.Frames(60, 0.01f);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Particles_keep_their_start_colour_freeze_at_time_scale_zero_and_respect_the_cap()
    {
        using var h = new GameHarness();
        var ps = Particles(h, p =>
        {
            // Keeps automatic emission out, so the counts below come from Emit alone.
            p.PlayOnEnable = false;
            p.StartLifetime = 1f;
            p.MaxParticles = 50;
        });
        ps.StartColor = Color.Red;
        ps.Emit(3);
        ps.StartColor = Color.Blue;
        ps.Emit(100);
        // The second Emit asks for 100 but only 47 fit under the cap. Indices 0 to 2 stay red and
        // 3 to 49 are blue, so changing StartColor does not recolour living particles.
        Assert.Equal(50, ps.ParticleCount);
        Assert.Equal(Color.Red, ps.Particles[0].Color);
        Assert.Equal(Color.Blue, ps.Particles[49].Color);
        h.Time.TimeScale = 0;
        h.Frames(120);
        Assert.Equal(50, ps.ParticleCount);
        Assert.Equal(0, ps.Particles[0].Age);
        h.Time.TimeScale = 1;
        // At normal speed these frames outlast the 1 s lifetime, while the 120 frames at scale
        // zero added no age.
        h.Frames(70);
        Assert.Equal(0, ps.ParticleCount);
        ps.Emit(5);
        ps.GameObject.SetActive(false);
        // Deactivation clears the particles immediately, with no frame in between.
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void An_audio_source_plays_when_enabled_unless_the_sound_is_off()
    {
        using var h = new GameHarness();
        var clip = AudioClip.Tone("hit", 440, 220, 0.2f);
        AudioSource? src = null;
        h.Load((w, _) =>
        {
            var go = w.CreateObject("Hit");
            // Inactive while the source is added, so playback begins only at the SetActive(true)
            // below.
            go.SetActive(false);
            src = go.AddComponent<AudioSource>(a => a.Clip = clip);
        });
        var audio = AudioService.Of(h.World);
        src!.GameObject.SetActive(true);
        Assert.True(src.IsPlaying);
        Assert.Equal("hit", Assert.Single(audio.Played).Clip);
        // Just past the 0.2 s clip, so a source that does not loop has ended.
        h.Seconds(0.25);
        Assert.False(src.IsPlaying);

        audio.SoundOn = false;
        src.Enabled = false;
        src.Enabled = true;
        src.Play();
        // Still the single entry from the first playback: with the sound off, neither re-enabling
        // nor an explicit Play records another.
        Assert.Single(audio.Played);
        Assert.False(src.IsPlaying);

        audio.SoundOn = true;
        src.Loop = true;
        src.Play();
        // Five times the clip length, so only looping can keep it playing. Switching the sound off
        // then silences it without waiting for a frame.
        h.Seconds(1);
        Assert.True(src.IsPlaying);
        audio.SoundOn = false;
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Haptics_do_nothing_without_a_device_and_reach_the_one_the_host_set()
    {
        using var h = new GameHarness();
        // The doubled name is needed because the class shares its name with its namespace. With no
        // device set, the call must simply return.
        Haptics.Haptics.Of(h.World).HeavyImpact();
        var rec = new RecordingHaptics();
        h.World.SetService<IHaptics>(rec);
        Haptics.Haptics.Of(h.World).HeavyImpact();
        // Exactly one pulse: the call made before the device was set is not replayed.
        Assert.Equal([HapticPattern.HeavyImpact], rec.Pulses);
    }
}
