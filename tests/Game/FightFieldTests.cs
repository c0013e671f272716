/*
 * Checks the arena's pieces on objects built in code, without loading the fight scene or the
 * game's content. EnvironmentSideBorder moves itself and slides its spikes as frames pass, while
 * CombatEnvironment passes start, end and spike requests on to its list of walls, hands out spawn
 * points and picks the background. The moving tests set up a wall, step frames of 1/60 second and
 * compare its transform with speed times time. Lists with null entries check that gaps are skipped
 * without an error.
 */
using Engine;
using Microsoft.Xna.Framework;
using Ormund;
using Tests.Engine;
using Xunit;

namespace Tests.Game.Fight;

/// <summary>The arena's walls and spikes, the background pick and the spawn points, on their own.</summary>
public class FightFieldTests : EngineTestBase
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The wall is placed before the component is added, so the component finds it at its starting
    /// position. It stands still until bMoving is set.
    /// </summary>
    private static EnvironmentSideBorder Border(Vector2 speed, Vector3 at = default)
    {
        var go = new GameObject("Border");
        go.transform.position = at;
        var border = go.AddComponent<EnvironmentSideBorder>();
        border.MoveSpeed = speed;
        return border;
    }

    /// <summary>A wall whose spikes start hidden at local x -0.5 and show at 0.75.</summary>
    private static (EnvironmentSideBorder border, GameObject spikes) BorderWithSpikes(float duration = 1f)
    {
        var border = Border(Vector2.Zero);
        var spikes = new GameObject("Spikes");
        spikes.transform.SetParent(border.transform, false);
        spikes.transform.localPosition = new Vector3(-0.5f, 2f, 0);
        spikes.SetActive(false);
        border.Spikes = spikes.AddComponent<BoxCollider2D>();
        // X is the shown and Y the hidden local x. The slide must leave the local y of 2 as it is.
        border.SpikesEnableDisableXPos = new Vector2(0.75f, -0.5f);
        border.SpikesShowHideDuration = duration;
        return (border, spikes);
    }

    /// <summary>
    /// 60 frames are one second, so the expected shift equals the speed: (0.25, -1) takes the wall
    /// from (3, 1) to (3.25, 0). A speed of 1e-6 vanishes at three decimals, and z must stay
    /// exactly 7.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, true, 1f, 0f)]
    [InlineData(-0.5f, 0f, true, -0.5f, 0f)]
    [InlineData(0.25f, -1f, true, 0.25f, -1f)]
    [InlineData(1f, 0f, false, 0f, 0f)]
    [InlineData(0f, 0f, true, 0f, 0f)]
    [InlineData(1e-6f, 0f, true, 0f, 0f)]
    public void A_wall_moves_by_its_speed_for_a_second_only_while_moving(float vx, float vy, bool moving, float dx, float dy)
    {
        var border = Border(new Vector2(vx, vy), new Vector3(3, 1, 7));
        border.bMoving = moving;
        Frames(60, Dt);
        var p = border.transform.position;
        Assert.Equal(3 + dx, p.X, 3);
        Assert.Equal(1 + dy, p.Y, 3);
        Assert.Equal(7f, p.Z);
    }

    /// <summary>
    /// MaxTravel is a distance along the path. The speed (-0.6, 0.8) has length 1, so a limit of
    /// 0.5 stops the wall after half a second at (-0.3, 0.4) from its start. A limit of 0 means no
    /// end, and one of 3 is not reached within the second.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0.5f, 0.5f, 0f, true)]
    [InlineData(-0.6f, 0.8f, 0.5f, -0.3f, 0.4f, true)]
    [InlineData(1f, 0f, 0f, 1f, 0f, false)]
    [InlineData(1f, 0f, 3f, 1f, 0f, false)]
    public void A_wall_with_an_end_stops_there_for_good(float vx, float vy, float maxTravel, float dx, float dy, bool atEnd)
    {
        var border = Border(new Vector2(vx, vy), new Vector3(3, 1, 0));
        border.MaxTravel = maxTravel;
        border.bMoving = true;
        Frames(60, Dt);
        var p = border.transform.position;
        Assert.Equal(3 + dx, p.X, 3);
        Assert.Equal(1 + dy, p.Y, 3);
        Assert.Equal(atEnd, border.bAtEnd);
    }

    [Fact]
    public void Spikes_slide_out_over_their_duration_and_slide_back_before_switching_off()
    {
        var (border, spikes) = BorderWithSpikes(duration: 1f);
        border.ToggleSpikes(true);
        Assert.True(spikes.activeSelf);
        Frames(30, Dt);
        float half = spikes.transform.localPosition.X;
        // Half-way through only a place strictly between the ends is required, so the test does
        // not fix the shape of the slide.
        Assert.InRange(half, -0.5f + 0.01f, 0.75f - 0.01f);
        // 62 frames in all, two more than the one-second slide needs.
        Frames(32, Dt);
        Assert.Equal(0.75f, spikes.transform.localPosition.X, 4);
        Assert.Equal(2f, spikes.transform.localPosition.Y, 4);

        border.ToggleSpikes(false);
        Frames(30, Dt);
        Assert.True(spikes.activeSelf, "the spikes switch off only at the end of the slide");
        Frames(32, Dt);
        Assert.Equal(-0.5f, spikes.transform.localPosition.X, 4);
        Assert.False(spikes.activeSelf);
    }

    [Fact]
    public void A_wall_and_its_spikes_never_collide_with_each_other()
    {
        var go = new GameObject("Border");
        // Switched off so that the component does not wake before both colliders are assigned;
        // switching it on below is what makes the pair ignore each other.
        go.SetActive(false);
        var border = go.AddComponent<EnvironmentSideBorder>();
        var wall = new GameObject("Wall");
        wall.transform.SetParent(go.transform, false);
        border.SideCollider = wall.AddComponent<BoxCollider2D>();
        var spikes = new GameObject("Spikes");
        spikes.transform.SetParent(go.transform, false);
        border.Spikes = spikes.AddComponent<BoxCollider2D>();
        Assert.False(Physics2D.GetIgnoreCollision(border.SideCollider, border.Spikes));
        go.SetActive(true);
        Assert.True(Physics2D.GetIgnoreCollision(border.SideCollider, border.Spikes));
    }

    [Fact]
    public void Hiding_spikes_while_they_slide_out_wins_and_a_wall_without_spikes_ignores_the_request()
    {
        var (border, spikes) = BorderWithSpikes(duration: 1f);
        border.ToggleSpikes(true);
        // A third of the way out. The 70 frames after the hide request are longer than a full
        // slide, so an outward slide still at work would show up in the final position.
        Frames(20, Dt);
        border.ToggleSpikes(false);
        Frames(70, Dt);
        Assert.False(spikes.activeSelf);
        Assert.Equal(-0.5f, spikes.transform.localPosition.X, 4);

        var bare = Border(Vector2.Zero);
        bare.ToggleSpikes(true);
        Frames(2, Dt);
        Assert.Equal(0, Errors());
    }

    [Fact]
    public void The_field_switches_every_wall_and_skips_missing_ones()
    {
        var env = new GameObject("Env").AddComponent<CombatEnvironment>();
        var a = Border(new Vector2(1, 0));
        // A slide of 0.1 seconds takes 6 frames, so the 10 stepped below cover it.
        var (b, spikes) = BorderWithSpikes(duration: 0.1f);
        // The gap stands before the last wall, so stopping at null instead of skipping it would
        // leave b unswitched.
        env.SideBorders = new List<EnvironmentSideBorder?> { a, null, b };

        env.BeginPlay();
        Assert.True(a.bMoving && b.bMoving);
        env.ToggleSideSpikes(true);
        Frames(10, Dt);
        Assert.True(spikes.activeSelf);

        env.EndPlay();
        Frames(10, Dt);
        Assert.False(a.bMoving || b.bMoving);
        Assert.False(spikes.activeSelf);
        Assert.Equal(0, Errors());
    }

    [Fact]
    public void Spawn_points_read_as_zero_when_missing_or_out_of_range()
    {
        var env = new GameObject("Env").AddComponent<CombatEnvironment>();
        var p0 = new GameObject("P0").transform;
        p0.position = new Vector3(-5, 2, 0);
        // Index 1 is a null entry, 2 lies past the end and -1 before the start; each must read as
        // zero.
        env.PlayerPositions = new List<Transform?> { p0, null };
        Assert.Equal(new Vector3(-5, 2, 0), env.GetPlayerPos(0));
        Assert.Equal(Vector3.Zero, env.GetPlayerPos(1));
        Assert.Equal(Vector3.Zero, env.GetPlayerPos(2));
        Assert.Equal(Vector3.Zero, env.GetPlayerPos(-1));
    }

    [Fact]
    public void The_background_pick_goes_to_every_holder_and_no_pick_changes_nothing()
    {
        var env = new GameObject("Env").AddComponent<CombatEnvironment>();
        var start = Sprite.Whole(Texture.White, 1f, "Start");
        var holders = Enumerable.Range(0, 3).Select(i => new GameObject("BG" + i).AddComponent<SpriteRenderer>()).ToList();
        foreach (var h in holders) h.sprite = start;
        // The null at the end must be skipped by both calls of Init.
        env.BackgroundMFs = holders.Cast<SpriteRenderer?>().Append(null).ToList();

        // No backgrounds have been given yet, so the holders must keep their sprite.
        env.Init();
        Assert.All(holders, h => Assert.Same(start, h.sprite));

        var choices = new[] { Sprite.Whole(Texture.White, 1f, "A"), Sprite.Whole(Texture.White, 1f, "B") };
        env.BGMeshes = choices.Cast<Sprite?>().ToList();
        Rng.InitState(7);
        env.Init();
        // The pick is read from the first holder, so the test does not depend on which sprite the
        // seed yields, only on a single draw shared by all holders.
        var pick = holders[0].sprite;
        Assert.Contains(pick, choices);
        Assert.All(holders, h => Assert.Same(pick, h.sprite));
    }
}
