/*
 * Tests the reward icons that fly from a start point to a counter, in a pooled form
 * (UIResVFXBunch) and an asynchronous one that loads its icon prefab (UIResVFXBunchAsync). The
 * constructor registers the sprites and makes the camera, canvas and destination. Bunch then
 * builds a pool and starts a pooled burst, while AsyncBunch prepares the other kind and leaves
 * Init to the test. In both, the last icon holds the reference to its bunch and removes it on
 * landing, so several tests wait a number of frames and check whether the bunch still exists.
 */
using Engine;
using Microsoft.Xna.Framework;
using TovrinPlugin;
using Xunit;
using Policy = TovrinPlugin.TheObjectPool.Pool.ResizePolicy;

namespace Tests.Framework.UI;

public class ResVFXTests : AudioTestBase
{
    private const string IconPrefab = "Fx/CoinIcon.prefab";
    private readonly Transform _destination;
    private readonly Transform _canvas;

    public ResVFXTests()
    {
        EngineSetup.InstallContent(typeof(UIResVFX).Assembly);
        var coin = Sprite.Whole(Texture.White, 1f);
        // Both currencies share one white sprite, as the tests check that a sprite arrives and not
        // which one.
        foreach (var address in new[] { "Resource/SOFT.png", "Resource/HARD.png" }) Catalog.RegisterBuilder(address, () => coin);
        UseMainThreadContext();
        new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>().transform.position = new Vector3(0, 0, -10);
        _canvas = UIFactory.Canvas("Canvas").transform;
        _destination = UIFactory.Image("Counter", _canvas, new Vector2(700, 400), new Vector2(100, 100)).transform;
    }

    public override void Dispose()
    {
        Assets.Reset();
        Catalog.Reset();
        base.Dispose();
    }

    private static GameObject IconTemplate<T>(string sound) where T : UIResVFX
    {
        // The icon is built as an asset, a template that the pool or the loader copies. It carries
        // a PoolObject whichever icon type is asked for.
        using (Runtime.World.BuildingAssets())
        {
            var go = UIFactory.Image("Icon", null, Vector2.Zero, new Vector2(60, 60)).gameObject;
            go.AddComponent<PoolObject>();
            go.AddComponent<T>().AudioSound = sound;
            return go;
        }
    }

    private static void MakePool(int size, Policy policy, string sound = "")
    {
        var go = new GameObject("Pools");
        // The object is switched off while the component is added and its list filled, so the pool
        // starts up on SetActive(true) with its entry already in place. Adding it to an active
        // object would start it with an empty list.
        go.SetActive(false);
        go.AddComponent<TheObjectPool>().Pools.Add(new TheObjectPool.Pool
        {
            Tag = Constants.VFX.SoftVFX, Size = size, Resize = policy, Prefabs = { IconTemplate<UIResVFX>(sound) },
        });
        go.SetActive(true);
    }

    private UIResVFXBunch Bunch(Item? item, int poolSize = 12, string sound = "")
    {
        // The pool must exist before Init, which draws the icons from it at once. The default size
        // of 12 equals the largest burst, so the pool runs short only when a test asks for a
        // smaller one.
        MakePool(poolSize, Policy.LIMIT, sound);
        var bunch = new GameObject("Bunch").AddComponent<UIResVFXBunch>();
        bunch.transform.SetParent(_canvas, false);
        bunch.Init(item, _destination, new Vector3(-300, -200, 0), 1f);
        return bunch;
    }

    private static Item Coins(int amount) => new(Constants.ItemTypes.Resource, "SOFT", amount, 0);

    /// <summary>
    /// The amount is held between 0 and 12: 30 gives 12 icons, 3 gives 3, and -4 gives none. All
    /// icons are there right after Init, waiting at the start position.
    /// </summary>
    [Theory]
    [InlineData(30, 12)]
    [InlineData(3, 3)]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    [InlineData(-4, 0)]
    public void A_reward_bursts_into_its_amount_of_icons_but_at_most_twelve(int amount, int icons)
    {
        var bunch = Bunch(Coins(amount));
        Assert.Equal(icons, bunch.transform.childCount);
        Assert.All(bunch.GetComponentsInChildren<UIResVFX>(true), i => Assert.Equal(new Vector3(-300, -200, 0), i.transform.localPosition));
        Frames(180);
        // With no icons nothing removes the bunch; otherwise the last icon takes it along.
        Assert.Equal(icons == 0, EngineObject.Exists(bunch));
        Assert.Equal(0, Errors());
    }

    /// <summary>
    /// A null item is valid input and gives a fixed burst of ten. The sprite is checked after two
    /// frames, not straight after Init.
    /// </summary>
    [Fact]
    public void Without_an_item_ten_soft_currency_icons_fly()
    {
        var bunch = Bunch(null);
        Assert.Equal(10, bunch.transform.childCount);
        Frames(2);
        var image = bunch.GetComponentInChildren<Image>()!;
        Assert.NotNull(image.sprite);
    }

    /// <summary>
    /// Icons start 0.08 s apart and each lands 0.95 s after its start: icon 0 at 0.95 s, icon 4 at
    /// 4 * 0.08 + 0.95 = 1.27 s. The frame counts below fall between these moments, so a change to
    /// either duration means working them out again.
    /// </summary>
    [Fact]
    public void Icons_start_one_after_another_land_in_turn_and_only_the_last_removes_the_bunch()
    {
        var bunch = Bunch(Coins(5));
        var icons = bunch.GetComponentsInChildren<UIResVFX>(true).ToList();
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, icons.Select(i => i.Idx));
        Assert.All(icons, i => Assert.False(i.gameObject.activeSelf));
        // The reference to the bunch sits on the last icon alone, which is why earlier landings
        // leave the bunch standing.
        Assert.Equal(new[] { false, false, false, false, true }, icons.Select(i => i.Bunch != null));

        Frames(6); // 0.1 s: icons 0 and 1 are out
        Assert.Equal(2, icons.Count(i => i.gameObject.activeSelf));

        Frames(52); // 0.97 s: icon 0 has landed (0.95 s)
        Assert.False(icons[0].gameObject.activeSelf);
        // A landed icon leaves the bunch's children when it goes back to the pool. It must do so
        // before the bunch is destroyed, or the pool would lose it.
        Assert.Equal(4, bunch.transform.childCount);
        Assert.True(EngineObject.Exists(bunch));

        Frames(17); // 1.25 s: icon 4 lands at 1.27 s
        Assert.True(EngineObject.Exists(bunch));
        Frames(4);
        Assert.False(EngineObject.Exists(bunch));
        Assert.All(icons, i => Assert.True(EngineObject.Exists(i)));
        // All 12 pooled objects are available again, the five that flew included.
        Assert.Equal(12, TheObjectPool.I.PoolDict![Constants.VFX.SoftVFX].AvailableObjects.Count);
    }

    /// <summary>
    /// With twelve icons the landings come 0.08 s apart, close enough for pulses to overlap. The
    /// lower bound proves that a pulse took place, the upper one that it stayed at about 1.1
    /// instead of building up, and the last check that the scale returns to one.
    /// </summary>
    [Fact]
    public void Each_landing_restarts_the_counter_pulse_so_it_never_grows()
    {
        Bunch(Coins(12));
        float most = 0f;
        for (int i = 0; i < 150; i++)
        {
            Frames(1);
            most = MathF.Max(most, _destination.localScale.X);
        }
        Assert.InRange(most, 1.01f, 1.1001f);
        Assert.Equal(Vector3.One, _destination.localScale);
    }

    /// <summary>
    /// An empty name must give no shots at all. "Coin" plays the clip S_Coin, and three landings
    /// may give one to three shots, so the number isn't pinned.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("Coin", 1)]
    public void Landings_play_the_icon_sound_on_the_in_game_channel(string sound, int atLeast)
    {
        ReadyAudio(Clip("S_Coin"));
        Bunch(Coins(3), sound: sound);
        Frames(150);
        Assert.InRange(Device.Shots.Count(s => s == "S_Coin"), atLeast, sound.Length == 0 ? 0 : 3);
    }

    /// <summary>
    /// Eight icons are wanted but the limited pool hands out five. The reference to the bunch must
    /// go to the fifth; tied to the eighth, it would be lost and the bunch would stay.
    /// </summary>
    [Fact]
    public void When_the_pool_runs_short_the_last_icon_it_gave_still_removes_the_bunch()
    {
        var bunch = Bunch(Coins(8), poolSize: 5);
        Assert.Equal(5, bunch.transform.childCount);
        Frames(150);
        Assert.False(EngineObject.Exists(bunch));
    }

    [Fact]
    public void A_destination_gone_before_the_flight_ends_the_icons_quietly()
    {
        var bunch = Bunch(Coins(3));
        // Destroyed before the first frame runs, so every icon flies towards a target that is
        // already gone. They must still finish, since the last one has to remove the bunch.
        EngineObject.Destroy(_destination.gameObject);
        Frames(150);
        Assert.False(EngineObject.Exists(bunch));
        Assert.Equal(0, Errors());
    }

    private UIResVFXBunchAsync AsyncBunch()
    {
        // The prefab is registered under an address, as this bunch loads its icons through the
        // catalog and needs no pool. Init is left to the caller, so a test can change the address
        // first.
        Catalog.RegisterBuilder(IconPrefab, () => IconTemplate<UIResVFXAsync>(""));
        var bunch = new GameObject("AsyncBunch").AddComponent<UIResVFXBunchAsync>();
        bunch.transform.SetParent(_canvas, false);
        bunch.IconPrefabAddress = IconPrefab;
        return bunch;
    }

    [Fact]
    public void The_asynchronous_bunch_makes_its_icons_one_after_another_at_the_world_start()
    {
        var bunch = AsyncBunch();
        var task = bunch.Init(new Item(Constants.ItemTypes.Resource, "HARD", 3, 0), "Resource/HARD.png", _destination, new Vector3(500, 300, 0), 0.5f);
        Assert.False(task.IsCompleted);
        int seen = 0;
        // The limit of 12 frames keeps a stuck task from hanging the test; the check after the
        // loop then fails instead.
        for (int i = 0; i < 12 && !task.IsCompleted; i++)
        {
            Frames(1);
            // Never more than one new icon per arrival.
            Assert.InRange(bunch.transform.childCount, seen, seen + 1);
            seen = bunch.transform.childCount;
        }
        Assert.True(task.IsCompletedSuccessfully);
        var icons = bunch.GetComponentsInChildren<UIResVFXAsync>(true).ToList();
        Assert.Equal(3, icons.Count);
        // The first icon's burst has begun while the others were on their way; the last is still at the start.
        Assert.Equal(new Vector3(500, 300, 0), icons[^1].transform.position);
        Assert.Equal(new Vector3(0.5f), icons[^1].transform.localScale);
        Assert.Equal(new[] { false, false, true }, icons.Select(i => i.Bunch != null));
        Frames(150);
        Assert.False(EngineObject.Exists(bunch));
        Assert.Equal(0, Errors());
    }

    /// <summary>
    /// The bunch goes while Init is still waiting for icons. The task has to end all the same, and
    /// no icon may be left active in the scene; inactive or destroyed ones don't count.
    /// </summary>
    [Fact]
    public void An_asynchronous_bunch_destroyed_while_waiting_makes_no_more_icons()
    {
        var bunch = AsyncBunch();
        var task = bunch.Init(null, "Resource/SOFT.png", _destination, Vector3.Zero, 1f);
        Frames(3);
        EngineObject.Destroy(bunch.gameObject);
        Frames(10);
        Assert.True(task.IsCompleted);
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<UIResVFXAsync>(true), i => EngineObject.Exists(i) && i.gameObject.activeInHierarchy);
        Assert.Equal(0, Errors());
    }

    /// <summary>
    /// Init completes normally although neither icon could be made. With no icon to hold the
    /// reference, nothing removes the bunch, so it is still there two seconds later.
    /// </summary>
    [Fact]
    public void An_icon_prefab_that_does_not_load_is_skipped_and_the_bunch_stays()
    {
        var bunch = AsyncBunch();
        bunch.IconPrefabAddress = "Fx/Missing.prefab";
        var task = bunch.Init(Coins(2), "Resource/SOFT.png", _destination, Vector3.Zero, 1f);
        Frames(20);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(0, bunch.transform.childCount);
        Frames(120);
        Assert.True(EngineObject.Exists(bunch));
    }
}
