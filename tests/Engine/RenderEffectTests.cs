/*
 * Checks particle bursts and sprite animation over time. Time moves in two ways: Frames runs whole
 * engine frames, which follow Time.timeScale, while Simulate and Step advance one component by a
 * given number of seconds. Burst builds a particle system that starts playing with its settings in
 * place, and Animated builds an animator with a looping, a one-time and a pose clip. The tests
 * then read counts, flags, sprites and transforms after known amounts of time.
 */
using Engine;
using Microsoft.Xna.Framework;
using Xunit;
using static Tests.Engine.RenderFixtures;

namespace Tests.Engine;

public class RenderEffectTests : EngineTestBase
{
    /// <summary>
    /// The object is inactive while the component is added and set up, because enabling it starts
    /// the burst. On an active object the burst would go off before setup had run.
    /// </summary>
    private static ParticleBurst Burst(Action<ParticleBurst> setup)
    {
        var go = new GameObject("Burst");
        go.SetActive(false);
        var p = go.AddComponent<ParticleBurst>();
        setup(p);
        go.SetActive(true);
        return p;
    }

    [Fact]
    public void Without_a_window_particles_live_and_die_as_they_do_with_one()
    {
        // Burst, steady emission, a loop: a run without a window must count the same particles every
        // frame, so whatever waits for a burst to end waits as long. (Each system draws its own random
        // numbers, so the lifetimes are kept even here, for two systems to compare.)
        static List<int> Counts(bool headless)
        {
            // Each run starts from a reset engine, and the headless flag is set before the
            // particle system exists.
            Runtime.Reset();
            Application.isHeadless = headless;
            var p = Burst(b =>
            {
                // With no lifetime variation, the random numbers cannot change the counts between
                // the two runs.
                b.burstCount = 8; b.emissionRate = 40; b.duration = 0.5f; b.looping = true;
                b.lifetime = 0.4f; b.lifetimeVariation = 0f; b.emitRadius = 0.3f; b.gravity = new Vector2(0, -9);
            });
            p.transform.position = new Vector3(3, 2, 0);
            var counts = new List<int>();
            for (int i = 0; i < 90; i++)
            {
                // Ending the loop here leaves 50 frames for the emission to finish and the last
                // particles to die.
                if (i == 40) p.looping = false;
                Frames(1);
                // Packs the count and the alive flag into one number: 8 particles in a live system
                // give 17, and 0 means both empty and finished.
                counts.Add(p.particleCount * 2 + (p.IsAlive() ? 1 : 0));
            }
            return counts;
        }
        var drawn = Counts(headless: false);
        Assert.Equal(drawn, Counts(headless: true));
        // Two runs that emitted nothing would also be equal; a value above 1 proves that particles
        // existed.
        Assert.Contains(drawn, c => c > 1);
        Assert.Equal(0, drawn[^1]);
    }

    [Fact]
    public void A_burst_emits_at_once_lives_its_lifetime_in_game_time_then_stops_playing()
    {
        var p = Burst(b => { b.burstCount = 12; b.lifetime = 0.5f; b.lifetimeVariation = 0; b.duration = 0.2f; });
        Assert.True(p.isPlaying);
        Assert.Equal(12, p.particleCount);

        Time.timeScale = 0;
        Frames(30);
        Assert.Equal(12, p.particleCount); // paused game: nothing ages

        Time.timeScale = 1;
        Frames(12, 0.02f); // 0.24 s: past the duration, particles still alive
        Assert.False(p.isEmitting);
        Assert.True(p.isPlaying);
        Assert.Equal(12, p.particleCount);
        // 0.24 s plus 0.30 s makes 0.54 s, just past the 0.5 s lifetime.
        Frames(15, 0.02f);
        Assert.Equal(0, p.particleCount);
        Assert.False(p.isPlaying);
    }

    [Fact]
    public void Steady_emission_follows_the_rate_for_the_duration_and_looping_bursts_again()
    {
        // 100 a second for 0.5 s is about 50. The long lifetime and the high cap keep the count
        // equal to the number emitted.
        var p = Burst(b => { b.burstCount = 0; b.emissionRate = 100; b.duration = 0.5f; b.lifetime = 10; b.maxParticles = 1000; });
        for (int i = 0; i < 50; i++) p.Simulate(0.02f); // 1 s, emission only during the first half
        Assert.InRange(p.particleCount, 48, 51);

        // Each step is exactly one duration long: 5 particles at the start and 5 more for each of
        // five loops make 30.
        var loop = Burst(b => { b.burstCount = 5; b.duration = 0.1f; b.looping = true; b.lifetime = 10; });
        for (int i = 0; i < 5; i++) loop.Simulate(0.1f); // 5 loops
        Assert.Equal(5 + 5 * 5, loop.particleCount);
        Assert.True(loop.isPlaying);
    }

    [Fact]
    public void Stop_keeps_or_clears_particles_and_the_cap_and_disable_hold()
    {
        // The burst asks for more than the cap allows, so only 20 appear.
        var p = Burst(b => { b.burstCount = 50; b.maxParticles = 20; b.lifetime = 5; });
        Assert.Equal(20, p.particleCount);
        // An explicit Stop ends isPlaying at once though particles remain, unlike a burst that
        // runs out, which stays playing until its last particle dies.
        p.Stop();
        Assert.False(p.isPlaying);
        Assert.Equal(20, p.particleCount);
        p.Stop(clear: true);
        Assert.Equal(0, p.particleCount);

        p.Play();
        // Disabling clears the particles, so the 20 after re-enabling come from a new burst.
        p.gameObject.SetActive(false);
        Assert.Equal(0, p.particleCount);
        p.gameObject.SetActive(true);
        Assert.Equal(20, p.particleCount); // plays again on enable (pooled effects)
    }

    [Fact]
    public void Particles_fly_inside_the_cone_around_the_right_axis_and_feel_gravity()
    {
        var p = Burst(b =>
        {
            // The spread is the full width of the cone: 20 degrees around straight up is 80 to
            // 100, with 0.1 of slack for rounding.
            b.burstCount = 200; b.maxParticles = 200; b.spreadAngle = 20; b.minSpeed = 1; b.maxSpeed = 1; b.lifetime = 10; b.lifetimeVariation = 0;
            b.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathHelper.PiOver2); // right axis points up
        });
        p.Simulate(1f);
        var sink = new RecordingSink();
        p.Render(sink);
        Assert.Equal(200, sink.Quads.Count);
        foreach (var q in sink.Quads)
        {
            var c = q.Centre;
            float angle = MathHelper.ToDegrees(MathF.Atan2(c.Y, c.X));
            Assert.InRange(angle, 79.9f, 100.1f);
        }

        // Without start speed only gravity moves it. Ten steps of 0.1 s give -4.5 or -5.5,
        // depending on whether position or velocity is updated first, so the range is wider than
        // rounding needs.
        var falling = Burst(b => { b.burstCount = 1; b.minSpeed = 0; b.maxSpeed = 0; b.gravity = new Vector2(0, -10); b.lifetime = 10; });
        for (int i = 0; i < 10; i++) falling.Simulate(0.1f);
        sink.Quads.Clear();
        falling.Render(sink);
        Assert.InRange(sink.Quads[0].Centre.Y, -6f, -4.5f); // about g·t²/2 = -5
    }

    // ---- animator ---------------------------------------------------------------------------------

    private static (SpriteAnimator anim, SpriteRenderer r, Sprite[] frames) Animated()
    {
        // The offset parent keeps local and world position apart: a pose must restore local zero,
        // which here is world (5, 5).
        var holder = new GameObject("Holder");
        holder.transform.position = new Vector3(5, 5, 0);
        var go = new GameObject("Anim");
        go.transform.SetParent(holder.transform, false);
        var r = go.AddComponent<SpriteRenderer>();
        var frames = Enumerable.Range(0, 4).Select(i => Square(4, 4, "F" + i)).ToArray();
        var rest = Square(4, 4, "Rest");
        // This is the sprite the renderer gets back when no clip plays, so it is set before the
        // animator is added.
        r.sprite = rest;
        var anim = go.AddComponent<SpriteAnimator>();
        // At 10 frames a second each picture lasts 0.1 s, so both two-frame clips run 0.2 s.
        anim.clips.Add(new SpriteClip { name = "Idle", fps = 10, loop = true, frames = { frames[0], frames[1] } });
        anim.clips.Add(new SpriteClip { name = "Panic", fps = 10, loop = false, frames = { frames[2], frames[3] } });
        // Has pose keys and no frames: it moves and scales the object but leaves the sprite alone.
        var pulse = new SpriteClip { name = "Pulse", loop = true };
        pulse.pose.Add(new PoseKey(0, Vector2.One, Vector2.Zero));
        pulse.pose.Add(new PoseKey(1, new Vector2(2), new Vector2(0, 1)));
        anim.clips.Add(pulse);
        anim.defaultClip = "Idle";
        // Triggers and bools map a parameter name to a clip name; Ready and Pulse differ, so the
        // lookup is really used.
        anim.triggers["Panic"] = "Panic";
        anim.bools["Ready"] = "Pulse";
        return (anim, r, frames);
    }

    [Fact]
    public void Frames_advance_at_the_clip_rate_and_loop()
    {
        var (anim, r, f) = Animated();
        // One short frame starts the default clip without using up its first picture.
        Frames(1, 0.01f);
        Assert.Same(f[0], r.sprite);
        anim.Step(0.1f);
        Assert.Same(f[1], r.sprite);
        anim.Step(0.1f);
        Assert.Same(f[0], r.sprite);
    }

    [Fact]
    public void A_trigger_plays_its_clip_once_then_returns_and_works_by_hash()
    {
        var (anim, r, f) = Animated();
        Frames(1, 0.01f);
        // The clip starts inside the call: the sprite has changed before any Step.
        anim.SetTrigger(SpriteAnimator.StringToHash("Panic"));
        Assert.Same(f[2], r.sprite);
        Assert.True(anim.IsPlayingOnce);
        // 0.15 s falls in the second picture; another 0.1 s passes the 0.2 s end and returns to
        // Idle.
        anim.Step(0.15f);
        Assert.Same(f[3], r.sprite);
        anim.Step(0.1f);
        Assert.Equal("Idle", anim.currentClipName);
        Assert.False(anim.IsPlayingOnce);

        anim.SetTrigger("Nothing");
        Assert.True(Log.Has(LogLevel.Warning, "no trigger or clip 'Nothing'"));
    }

    [Fact]
    public void A_bool_clip_with_a_pose_restores_scale_one_and_position_zero_when_switched_off_or_disabled()
    {
        var (anim, r, _) = Animated();
        Frames(1, 0.01f);
        anim.SetBool("Ready", true);
        // Halfway between the keys: scale 1.5 and height 0.5.
        anim.Step(0.5f);
        Assert.Equal(1.5f, anim.transform.localScale.X, 3);
        Assert.Equal(0.5f, anim.transform.localPosition.Y, 3);

        // The transform is restored inside SetBool, with no Step in between.
        anim.SetBool("Ready", false);
        Assert.Equal("Idle", anim.currentClipName);
        Assert.Equal(Vector3.One, anim.transform.localScale);
        Assert.Equal(Vector3.Zero, anim.transform.localPosition);

        anim.SetBool("Ready", true);
        anim.Step(0.25f);
        anim.enabled = false;
        Assert.Equal(Vector3.One, anim.transform.localScale);
        Assert.Equal(Vector3.Zero, anim.transform.localPosition);
    }

    [Fact]
    public void A_frame_only_clip_never_moves_its_target_and_no_clip_gives_the_own_sprite_back()
    {
        var (anim, r, _) = Animated();
        // Values other than one and zero, so a reset meant for pose clips would be noticed here.
        anim.transform.localPosition = new Vector3(3, 4, 0);
        anim.transform.localScale = new Vector3(2, 2, 1);
        Frames(3, 0.05f);
        anim.SetTrigger("Panic");
        anim.Step(1f);
        anim.enabled = false;
        Assert.Equal(new Vector3(3, 4, 0), anim.transform.localPosition);
        Assert.Equal(new Vector3(2, 2, 1), anim.transform.localScale);

        anim.enabled = true;
        anim.defaultClip = "";
        anim.Play("Idle");
        anim.ResetTrigger("Panic"); // nothing to reset: stays
        Assert.Equal("Idle", anim.currentClipName);
        // Idle was started by Play, yet it does not come back when Panic ends: a one-time clip
        // returns to the default clip, not to the one it interrupted.
        anim.SetTrigger("Panic");
        anim.Step(1f); // back to no clip at all
        Assert.Equal("", anim.currentClipName);
        Assert.Equal("Rest", r.sprite!.name);
    }
}
