/*
 * Checks that the configuration object loads with its tables filled in, outlives a scene change,
 * stays single when loaded again, and reports an error when it can't be found.
 */
using Engine;
using Ormund;
using Xunit;

namespace Tests.Game;

public class CoreConfigsTests : CoreTestBase
{
    [Fact]
    public void TheConfigurationLoadsByAddressSurvivesSceneLoadsAndLoadsOnce()
    {
        Configs configs = LoadGameConfigs();
        Assert.NotNull(configs.AllSpares);
        Assert.NotNull(configs.CarBPs);
        Assert.NotNull(configs.CombatRewards?.RouletteConfig);
        Assert.NotNull(configs.offerConfig);
        Assert.NotNull(configs.achievements);
        Assert.NotNull(configs.InitialInventory?.Table);
        Assert.Equal(0, Errors());

        // Loading an empty scene would destroy an object that belonged to the previous one.
        SceneManager.Register("Empty", _ => { });
        SceneManager.LoadScene("Empty");
        Frames(2);
        Assert.True(Configs.Exist);
        Assert.Same(configs, Configs.I);

        // The second load keeps the first object and only logs.
        RunRoutine(Configs.Load());
        Assert.True(Log.Has(LogLevel.Error, "Config object is already exist!"));
        Assert.Single(EngineObject.FindObjectsOfType<Configs>(true));
    }

    [Fact]
    public void AConfigurationThatDoesNotLoadIsReported()
    {
        // An empty catalogue leaves Load no entry to resolve.
        Catalog.LoadJson("""{ "entries": {} }""", Catalog.ContentRoot!);
        RunRoutine(Configs.Load());
        Assert.False(Configs.Exist);
        Assert.True(Log.Has(LogLevel.Error, "Unable to load Confgis!"));
    }
}
