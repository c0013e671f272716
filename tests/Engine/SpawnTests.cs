/*
 * Checks that prefabs, sprites and scenes named by a catalogue address load, are counted and are
 * given back. The constructor clears the static Assets and Catalog before loading the test
 * catalogue, then installs this assembly's types so that content can carry a Crate; Dispose clears
 * both again so that nothing leaks into the next test. Asynchronous loads need frames to finish,
 * so the tests start one, step Frames, and then read the result and the reference count.
 * ArtSpriteTests does its own set-up, since it reads the whole content root.
 */
using System.Reflection;
using Engine;
using Xunit;

namespace Tests.Engine;

public class SpawnTests : EngineTestBase
{
    public class Crate : Behaviour
    {
        public int Weight;
        public Sprite? Icon;
    }

    public SpawnTests()
    {
        Assets.Reset();
        Catalog.Reset();
        Catalog.Load(Path.Combine(Catalog.FindContentRoot(AppContext.BaseDirectory)!, "test"));
        EngineSetup.InstallContent(Assembly.GetExecutingAssembly());
        UseMainThreadContext();
    }

    public override void Dispose()
    {
        Assets.Reset();
        Catalog.Reset();
        base.Dispose();
    }

    [Fact]
    public void InstantiateByAddressCompletesOnALaterFrameWithFieldsAndAssets()
    {
        var task = Spawn.InstantiateAsync("Box.prefab");
        // The call only queues the work: callers must not read the result in the same frame.
        Assert.False(task.IsCompleted);
        Frames(3);
        Assert.True(task.IsCompletedSuccessfully);
        var box = task.Result!;
        Assert.NotNull(box);
        var crate = box.GetComponent<Crate>()!;
        Assert.Equal(4, crate.Weight);
        Assert.NotNull(crate.Icon);
        Assert.True(Spawn.ReleaseInstance(box));
        Frames(1);
        Assert.False(EngineObject.Exists(box));
    }

    [Fact]
    public void InstancesOfAnUnloadedSceneLetGoOfTheirTemplateLoads()
    {
        Assert.True(SceneManager.LoadSceneNow("Yard"));
        // Each instantiation holds its own load of the template, so two boxes bring the reference
        // count to 2.
        var kept = Spawn.InstantiateAsync("Box.prefab");
        var dropped = Spawn.InstantiateAsync("Box.prefab");
        Frames(3);
        // Takes this instance out of the scene, so the next scene load destroys only the other
        // one.
        EngineObject.DontDestroyOnLoad(kept.Result!);
        Assert.Equal(2, Spawn.LiveInstanceCount);
        Assert.Equal(2, Assets.ReferenceCount<GameObject>("Box.prefab"));

        // The scene load destroys one instance; its entry and its load go with it, the survivor's stay.
        Assert.True(SceneManager.LoadSceneNow("Yard"));
        Assert.False(EngineObject.Exists(dropped.Result));
        Assert.Equal(1, Spawn.LiveInstanceCount);
        Assert.Equal(1, Assets.ReferenceCount<GameObject>("Box.prefab"));

        // An instance destroyed directly is let go of at the next unload; releasing it later is harmless.
        EngineObject.Destroy(kept.Result!);
        Frames(1);
        Assert.True(SceneManager.LoadSceneNow("Yard"));
        Assert.Equal(0, Spawn.LiveInstanceCount);
        Assert.Equal(0, Assets.ReferenceCount<GameObject>("Box.prefab"));
        Assert.True(Spawn.ReleaseInstance(kept.Result));
    }

    [Fact]
    public void A_load_tied_to_an_owner_is_given_back_when_the_owner_goes()
    {
        var owner = new GameObject("Tile").AddComponent<Crate>();
        var gone = new GameObject("Gone").AddComponent<Crate>();
        // This owner is gone before a handle is tied to it, so ReleaseWith has no later
        // destruction to wait for and must give the load back itself. Of the two loads below only
        // the living owner's is still counted.
        EngineObject.DestroyImmediate(gone.gameObject);

        var handle = Assets.LoadSpriteAsync("Resource/SOFT.png").ReleaseWith(owner);
        var late = Assets.LoadSpriteAsync("Resource/SOFT.png").ReleaseWith(gone);
        Frames(2);
        Assert.NotNull(handle.Result);
        Assert.False(late.IsValid);
        Assert.Equal(1, Assets.ReferenceCount<Sprite>("Resource/SOFT.png"));

        EngineObject.Destroy(owner.gameObject);
        Frames(1);
        Assert.False(handle.IsValid);
        Assert.Equal(0, Assets.ReferenceCount<Sprite>("Resource/SOFT.png"));
    }

    [Fact]
    public void UnknownAddressGivesNullAndAnErrorLine()
    {
        var task = Spawn.InstantiateAsync("Nope.prefab");
        Frames(3);
        // A failed address does not fault the task; it completes with null, which the caller has
        // to check for.
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Null(task.Result);
        Assert.True(Log.Has(LogLevel.Error, "Unable to instantiate 'Nope.prefab'"));
    }

    [Fact]
    public void SceneFileFromTheCatalogueLoadsByName()
    {
        Assert.True(SceneManager.LoadSceneNow("Yard"));
        Assert.NotNull(GameObject.Find("FirstBox")!.GetComponent<Crate>());
        Assert.NotNull(GameObject.Find("Ground"));
    }
}

public class ArtSpriteTests : EngineTestBase
{
    [Fact]
    public void GeneratedPartSpriteTakesItsManifestSettingsAndTintMask()
    {
        Assets.Reset();
        Catalog.Reset();
        // Loads from the root instead of its "test" folder, because the sprites below belong to
        // the full catalogue.
        Catalog.Load(Catalog.FindContentRoot(AppContext.BaseDirectory)!);
        var s = Assets.Load<Sprite>("Parts[T_Part_ArmorPlate_COMMON]")!;
        Assert.NotNull(s);
        Assert.Equal(128f, s.pixelsPerUnit);
        Assert.NotNull(s.tintMask);
        Assert.Equal(s.texture.width, s.tintMask!.width);
        var panel = Assets.Load<Sprite>("UI[Panel_Light]");
        Assert.NotEqual(Microsoft.Xna.Framework.Vector4.Zero, panel!.border);
        Assets.Reset();
        Catalog.Reset();
    }
}
