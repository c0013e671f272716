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
    public void UnknownAddressGivesNullAndAnErrorLine()
    {
        var task = Spawn.InstantiateAsync("Nope.prefab");
        Frames(3);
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
