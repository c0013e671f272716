/*
 * Checks the desktop program's timing and key helpers as plain calls with fixed inputs, so no
 * window or real clock is involved. Frame end times go through a limiter, frame samples are sorted
 * into phases and a table row, and key codes are translated. The tests share no state.
 */
using Desktop;
using Microsoft.Xna.Framework.Input;
using Xunit;

namespace Tests.Desktop;

public class FramePacingAndKeysTests
{
    [Theory]
    // Frames ending at these times (ms) wait this long (ms) at 60 a second (16.67 ms apart).
    [InlineData(new[] { 0.0, 2, 18.67, 40 }, new[] { 0.0, 14.67, 14.67, 10 })]
    // Late frames (vsync, a slow frame) never wait; a very late one starts a new rhythm.
    [InlineData(new[] { 0.0, 17, 34, 100, 101 }, new[] { 0.0, 0, 0, 0, 15.67 })]
    public void The_limiter_keeps_frames_a_period_apart_and_never_catches_up(double[] endsMs, double[] waitsMs)
    {
        // One limiter serves the whole row, because each wait depends on the earlier frames: after
        // the frame at 0 the next is due at 16.67, so an end at 2 waits 14.67.
        var limiter = new FrameLimiter(60);
        for (int i = 0; i < endsMs.Length; i++)
            Assert.Equal(waitsMs[i], limiter.WaitAt(TimeSpan.FromMilliseconds(endsMs[i])).TotalMilliseconds, 1);
    }

    [Theory]
    // A frame from 0.6 s before a scene change to 2 s after it belongs to the change; others to their scene.
    [InlineData(9.39, "Lobby", "steady lobby")]
    [InlineData(9.41, "Lobby", "Fight pressed")]
    [InlineData(12.0, "Combat", "Fight pressed")]
    [InlineData(12.1, "Combat", "steady fight")]
    [InlineData(29.5, "Combat", "back to the lobby")]
    [InlineData(1.0, "Lobby", "arrival")]
    [InlineData(40.0, "Loading", "loading")]
    public void A_frame_time_belongs_to_the_scene_change_around_it_or_to_its_scene(double at, string scene, string phase)
    {
        // Each change is its time in seconds, the scene left and the scene entered; the pair picks
        // the phase name, and the change at 10 covers 9.4 to 12.0.
        var changes = new[] { (1.0, "Loading", "Lobby"), (10.0, "Lobby", "Combat"), (30.0, "Combat", "Lobby") };
        Assert.Equal(phase, FrameTimes.PhaseOf(at, scene, changes));
    }

    [Fact]
    public void The_frame_time_table_gives_percentiles_the_longest_the_frames_over_33_and_50_ms_and_the_layout_rebuilds()
    {
        // Of the 100 sorted values the 99th is 51.0; four exceed 33 ms and two exceed 50.
        var ms = Enumerable.Repeat(16.7, 96).Concat(new[] { 34.0, 40.0, 51.0, 120.0 }).ToArray();
        var table = FrameTimes.Table(new[] { ("steady fight", (IReadOnlyList<double>)ms, 3) });
        Assert.Equal("| steady fight | 100 | 16.7 | 16.7 | 51.0 | 120.0 | 4 | 2 | 3 |", table[2]);
    }

    [Theory]
    [InlineData(0, 60)]
    [InlineData(50, 60)]
    [InlineData(144, 144)]
    public void The_limiter_runs_at_the_displays_rate_but_never_below_60(int refresh, int rate) => Assert.Equal(rate, FrameLimiter.RateFor(refresh));

    /// <summary>
    /// Codes with bit 30 set carry a key position instead of a character. Keypad 0 (98) comes after
    /// 1 to 9 (89 to 97), and an unmapped code gives None.
    /// </summary>
    [Theory]
    [InlineData(27, Keys.Escape)]
    [InlineData('a', Keys.A)]
    [InlineData('z', Keys.Z)]
    [InlineData('7', Keys.D7)]
    [InlineData(8, Keys.Back)]
    [InlineData(13, Keys.Enter)]
    [InlineData((1 << 30) | 68, Keys.F11)]
    [InlineData((1 << 30) | 69, Keys.F12)]
    [InlineData((1 << 30) | 80, Keys.Left)]
    [InlineData((1 << 30) | 98, Keys.NumPad0)]
    [InlineData((1 << 30) | 89, Keys.NumPad1)]
    [InlineData((1 << 30) | 225, Keys.LeftShift)]
    [InlineData('~', Keys.None)]
    public void Library_key_codes_become_the_frameworks_keys(int sym, Keys key) => Assert.Equal(key, SdlKeys.ToKey(sym));
}
