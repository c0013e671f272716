using System.Collections;
using Engine;
using Microsoft.Xna.Framework;
using TovrinPlugin;
using Showcase;

namespace Ormund;

/// <summary>
/// "LootSlotsTest": four lootbox slots (empty, waiting, opening with its timer, ready) over the settings
/// pop-up, run by a stand-in of the game-wide manager with its own lootbox controller
/// (<c>--scene LootSlotsTest</c>). "LootSlotsTestInfo" clicks the opening slot one second in and shows
/// its info pop-up; "LootSlotsTestOpen" clicks the ready slot and shows the reward reveal. Everything
/// is kept in a memory store, so the player's own slots and switches are left alone.
/// </summary>
public static class LootSlotsTestScreen
{
    public const string SceneName = "LootSlotsTest";
    public const string InfoSceneName = "LootSlotsTestInfo";
    public const string OpenSceneName = "LootSlotsTestOpen";

    public const string UIFolder = "Assets/_Ormund/Prefabs/UI/";
    public const string StripAddress = UIFolder + "UILootboxes.prefab";
    public const string InfoPanelAddress = UIFolder + "UILootboxInfoPanel.prefab";
    public const string SettingsAddress = UIFolder + "UISettingsPanel.prefab";
    public const string RevealAddress = UIFolder + "UILootboxRewardPanel.prefab";

    public enum EMode { Settings, Info, Open }

    [AppLoadHook]
    public static void Register()
    {
        if (!SceneManager.IsRegistered(SceneName)) SceneManager.Register(SceneName, _ => Build(EMode.Settings));
        if (!SceneManager.IsRegistered(InfoSceneName)) SceneManager.Register(InfoSceneName, _ => Build(EMode.Info));
        if (!SceneManager.IsRegistered(OpenSceneName)) SceneManager.Register(OpenSceneName, _ => Build(EMode.Open));
    }

    /// <summary>Four free slots, two may open at once, the game's catalogue and draws.</summary>
    public static LootBoxConfigSO TestConfig(LootBoxConfigSO? Game) => new()
    {
        StoreSettings = new FLootBoxStore
        {
            Slots = new List<FLootBox?> { new(), new(), new(), new() },
            SimultaneousOpeningBoxesCount = 2,
        },
        LootBoxes = Game?.LootBoxes,
        GACHAData = Game?.GACHAData,
    };

    /// <summary>Slot 0 empty, 1 waiting (NEW), 2 opening with a little under three hours left, 3 ready.</summary>
    public static void FillSlots(LootBoxController Ctr)
    {
        Ctr.AddBox("COMMON");
        Ctr.AddBox("RARE");
        Ctr.AddBox("EPIC");
        Ctr.AddBox("UNCOMMON");
        Ctr.RemoveBoxFromSlot(0);
        Ctr.StartOpen(2);
        Ctr.SpeedUp(2, 5 * 3600 + 1234);
        Ctr.StartOpen(3);
        Ctr.SpeedUp(3, 3600);
    }

    public static void Build(EMode Mode)
    {
        Prefs.Store = new MemoryPrefsStore();
        Stage.Camera(new Color(44, 58, 92));
        var canvas = Stage.MainCanvas("LootSlotsCanvas");
        UIFactory.Text("Caption", canvas.transform, new Vector2(-420, 470), new Vector2(1000, 70), "Lootbox slots and settings", 44);

        Stage.StartTexts();
        var audio = new GameObject("Audio").AddComponent<Audio>();
        audio.SFXVolume = 0f; // one switch off, so both looks show
        audio.Init();

        var hub = new GameObject("GameHub").AddComponent<LootSlotsTestHub>();
        hub.Canvas = (RectTransform)canvas.transform;
        hub.Mode = Mode;
    }
}

/// <summary>The game-wide manager and the lobby screen as far as the slots need them.</summary>
public class LootSlotsTestHub : Behaviour, IGameHub, ILootBoxHub, ILootboxLobby, IHapticsSwitch
{
    public RectTransform? Canvas;
    public LootSlotsTestScreen.EMode Mode;

    [NonSerializedField] public LootBoxController? Controller;
    [NonSerializedField] public UILootboxes? Strip;
    [NonSerializedField] public UILootboxRewardPanel? Reveal;
    [NonSerializedField] public UILootboxInfoPanel? LastInfo;

    public User? MyUser => null;
    public CarBlueprintsProvider? CarProvider => null;
    public LootBoxController? LBCtr => Controller;
    public bool bHapticEnabled { get; set; } = true;
    public event Action? EventOnNewItemsChange { add { } remove { } }

    public void HapticPositiveLight()
    {
        if (bHapticEnabled) Services.Haptics.LightImpact();
    }

    public override void Start()
    {
        GameSeams.Hub = this;
        LootboxLobby.Screen = this;
        StartCoroutine(Run());
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(GameSeams.Hub, this)) GameSeams.Hub = null;
        if (ReferenceEquals(LootboxLobby.Screen, this)) LootboxLobby.Screen = null;
    }

    private IEnumerator Run()
    {
        yield return Stage.ConfigAndTexts();

        Controller = gameObject.AddComponent<LootBoxController>();
        Controller.SaveFileKey = "LootSlotsTestBoxes";
        Controller.Data = LootSlotsTestScreen.TestConfig(ConfigAssets.Load<LootBoxConfigSO>(LootBoxConfigSO.Address));
        Controller.EventOnLootBoxOpenReward += Controller_EventOnLootBoxOpenReward;
        Controller.BeginPlay();
        LootSlotsTestScreen.FillSlots(Controller);
        Controller.ToggleTickCoroutine(true);

        Strip = Spawn<UILootboxes>(LootSlotsTestScreen.StripAddress);
        if (Strip != null)
        {
            // One view per slot of this four-slot test.
            var views = Strip.GetComponentsInChildren<UILootbox>(true);
            for (int i = 4; i < views.Length; i++) EngineObject.DestroyImmediate(views[i].gameObject);
            var rect = (RectTransform)Strip.transform;
            rect.sizeDelta = new Vector2(4 * 250 + 3 * 16, rect.sizeDelta.Y);
            rect.anchoredPosition = new Vector2(Mode == LootSlotsTestScreen.EMode.Settings ? -410 : 0, rect.anchoredPosition.Y);
            Strip.BeginPlay(Controller);
        }
        Reveal = Spawn<UILootboxRewardPanel>(LootSlotsTestScreen.RevealAddress);
        if (Reveal != null)
        {
            // Waits hidden until a box is opened.
            Reveal.transform.localScale = new Vector3(0f, 0f, 1f);
            Reveal.gameObject.SetActive(false);
        }

        if (Mode == LootSlotsTestScreen.EMode.Settings) ShowSettings();
        if (Mode == LootSlotsTestScreen.EMode.Settings || Strip == null) yield break;

        yield return new WaitForSeconds(1f);
        var slot = Strip.UIBoxesList?.GetSafe(Mode == LootSlotsTestScreen.EMode.Info ? 2 : 3);
        slot?.MyButton?.onClick.Invoke();
    }

    private void ShowSettings()
    {
        var panel = Spawn<UISettingsPanel>(LootSlotsTestScreen.SettingsAddress);
        if (panel == null) return;
        // Up and to the right with a light veil, so the slots stay in sight below.
        panel.BackgroundAlpha = 0.3f;
        if (panel.ScalableRect != null) panel.ScalableRect.anchoredPosition = new Vector2(530, 90);
        panel.Show();
    }

    private T? Spawn<T>(string Address) where T : Component
    {
        var template = Assets.Load<GameObject>(Address);
        if (template == null || Canvas == null) return null;
        return EngineObject.Instantiate(template, Canvas, false).GetComponent<T>();
    }

    private void Controller_EventOnLootBoxOpenReward(FLootBox Box, int Amount, List<Item>? Reward) => Reveal?.Show(Reward);

    public void ToggleLootboxInfoPanel(bool bShow, FLootBox Box, int Index)
    {
        LastInfo = Spawn<UILootboxInfoPanel>(LootSlotsTestScreen.InfoPanelAddress);
        LastInfo?.Show(Box, Index);
    }

    public void ShowLootboxInfoPanel(string? Box) => Log.Info("Lootbox contents asked for: " + Box);
}
