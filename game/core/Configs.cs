using System.Collections;
using Engine;
using Microsoft.Xna.Framework;
using TovrinPlugin;

namespace Ormund;

/// <summary>
/// Holds the game's tuning data for the whole run: the configuration assets, a handful of thresholds
/// and colours. One object template, loaded by its address at start-up and kept across scene loads.
/// </summary>
public class Configs : AManager<Configs>, IAfterDataLoad
{
    /// <summary>The address of the configuration object's template.</summary>
    public static readonly string TemplateAddress = "Assets/_Ormund/Prefabs/Configs.prefab";

    /// <summary>The engine's standard yellow, the player's and the enemy's colour without configuration.</summary>
    public static readonly Color DefaultCarColor = new(1f, 0.92156863f, 0.015686275f, 1f);

    /// <summary>The new player's car.</summary>
    public FCarShort? NewUserCar;
    /// <summary>The new player's inventory: the item of every entry.</summary>
    public ItemsSO? InitialInventory;
    public SparePartsConfig? AllSpares;
    public CarBlueprintsConfig? CarBPs;
    public CombatRewardConfig? CombatRewards;
    public OffersConfig? offerConfig;
    public AchievementsConfig? achievements;
    public int CombatsForRateUsShow;
    public int CombatsForInterShow;
    public int CombatsForBannerShow;
    public int ADSFreePopupCooldownInHours = 24;
    public int combatsForOfferShow = 10;
    /// <summary>Indexed by rarity value, NONE first.</summary>
    public List<Color>? RarityColors;
    public Color PlayerColor;
    public Color EnemyColor;
    /// <summary>The gacha of the part-for-an-ad offer (box "ADS").</summary>
    public GachaConfigSO? PartsForAdConfig;

    protected override bool DontDOnLoad => true;

    /// <summary>The inventory list is written inside the template: build its table once its data is read.</summary>
    public void OnAfterDataLoad() => InitialInventory?.OnEnable();

    /// <summary>
    /// Loads the configuration template and creates the configuration object, unless one exists.
    /// A frame-stepped routine: run it with StartCoroutine and wait for it to end.
    /// </summary>
    public static IEnumerator Load()
    {
        if (Exist)
        {
            Log.Error("Config object is already exist!", I);
            yield break;
        }
        AssetHandle<GameObject> handle = Assets.LoadAsync<GameObject>(TemplateAddress);
        while (!handle.IsDone) yield return null;
        GameObject? template = handle.Result;
        if (template != null && handle.Status == AssetStatus.Succeeded)
            EngineObject.Instantiate(template);
        else
            Log.Error("Unable to load Confgis!");
        handle.Release();
    }

    /// <summary>The player's or the enemy's colour; the engine's yellow without configuration.</summary>
    public static Color GetColor(bool bPlayer)
    {
        if (!Exist) return DefaultCarColor;
        return bPlayer ? I.PlayerColor : I.EnemyColor;
    }
}
