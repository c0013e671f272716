using System.Collections;
using Engine;
using Microsoft.Xna.Framework;
using TovrinPlugin;
using Showcase;

namespace Ormund;

/// <summary>
/// "RevealTest": a row of item tiles (parts of every rarity, one marked new, a lootbox, coins, rating)
/// over a reward reveal in progress (<c>--scene RevealTest</c>).
/// </summary>
public static class RevealTestScreen
{
    public const string SceneName = "RevealTest";
    public const string TileAddress = "Assets/_Ormund/Prefabs/UI/UIItemView.prefab";
    public const string PanelAddress = "Assets/_Ormund/Prefabs/UI/UILootboxRewardPanel.prefab";
    public const float QuickStartDelay = 0.1f;
    public const float QuickDelayBetween = 0.2f;
    public const float QuickDuration = 0.3f;

    /// <summary>The row of tiles along the top of the screen.</summary>
    public static List<Item> RowItems() => new()
    {
        new Item("ARMOR", "Frame_COMMON", 1, 0),
        new Item("WHEEL", "WheelSmall_UNCOMMON", 2, 0),
        new Item("WEAPON", "Saw_RARE", 1, 0),
        new Item("FORCE", "Thruster_EPIC", 1, 0),
        new Item("WEAPON", "Hammer_LEGENDARY", 1, 0),
        new Item("ARMOR", "ArmorHeavy_MAGIC", 3, 0),
        new Item("LootBox", "EPIC", 1, 0),
        new Item("Resource", "SOFT", 250, 0),
    };

    /// <summary>What the reveal below the row hands out.</summary>
    public static List<Item> RewardItems() => new()
    {
        new Item("WEAPON", "Gun_RARE", 1, 0),
        new Item("WHEEL", "WheelSpiked_EPIC", 1, 0),
        new Item("ARMOR", "ArmorWedge_COMMON", 2, 0),
        new Item("Resource", "SOFT", 120, 0),
        new Item("Resource", "RATING", 15, 0),
        new Item("LootBox", "RARE", 1, 0),
    };

    [AppLoadHook]
    public static void Register()
    {
        if (!SceneManager.IsRegistered(SceneName)) SceneManager.Register(SceneName, _ => Build());
    }

    public static void Build()
    {
        Stage.Camera(new Color(44, 58, 92));
        var canvas = Stage.MainCanvas("RevealCanvas");
        UIFactory.Text("Caption", canvas.transform, new Vector2(0, 480), new Vector2(1600, 70), "Item tiles", 44);
        var row = UIFactory.Element("Row", canvas.transform, new Vector2(0, 330), new Vector2(1800, 250));
        var layout = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        layout.spacing = 16;
        layout.childAlignment = TextAnchor.MiddleCenter;
        layout.childControlWidth = layout.childControlHeight = false;
        layout.childForceExpandWidth = layout.childForceExpandHeight = false;

        Stage.StartTexts();
        canvas.gameObject.AddComponent<RevealTestDriver>().Row = row;
    }
}

/// <summary>Waits for the configuration and the texts, then fills the row and starts the reveal.</summary>
public class RevealTestDriver : Behaviour
{
    public RectTransform? Row;

    [NonSerializedField] public UILootboxRewardPanel? Panel;

    public override void Start() => StartCoroutine(Run());

    private IEnumerator Run()
    {
        yield return Stage.ConfigAndTexts();

        var tile = Assets.Load<GameObject>(RevealTestScreen.TileAddress)?.GetComponent<UIItemView>();
        var items = RevealTestScreen.RowItems();
        if (tile != null && Row != null)
            for (int i = 0; i < items.Count; i++)
                EngineObject.Instantiate(tile, Row, false).BeginPlay(items[i], i == 2);

        var spawn = Spawn.InstantiateAsync(RevealTestScreen.PanelAddress, transform);
        yield return new WaitUntil(() => spawn.IsCompleted);
        var go = spawn.Result;
        if (go == null) yield break;
        // The lower part of the screen, so the row stays in sight.
        var rect = (RectTransform)go.transform;
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = new Vector2(1f, 0.66f);
        rect.sizeDelta = Vector2.Zero;
        rect.anchoredPosition = Vector2.Zero;
        Panel = go.GetComponent<UILootboxRewardPanel>();
        if (Panel == null) yield break;
        // Quicker than the game's timings, so a short run is caught half-way through the reveal.
        Panel.StartDelay = RevealTestScreen.QuickStartDelay;
        Panel.DelayBetween = RevealTestScreen.QuickDelayBetween;
        Panel.Duration = RevealTestScreen.QuickDuration;
        Panel.Show(RevealTestScreen.RewardItems());
    }
}
