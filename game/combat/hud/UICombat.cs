using Engine;
using TovrinPlugin;

namespace Ormund;

/// <summary>
/// The root of the fight's screen: the leave confirmation, the end screen, the reward roulette, the info
/// toasts and the lootbox-contents pop-up. The end screen and the roulette are found among its children
/// when the scene holds them; without them the fight simply shows neither.
/// </summary>
public class UICombat : Behaviour
{
    /// <summary>Toasts kept alive for reuse; a further request reuses the oldest.</summary>
    public const int MaxInfoPanels = 3;

    [NonSerializedField] public UICombatEnd? CEnd;
    public UICombatLeavePanel? CLeave;
    public IRewardRoulette? RRoulette { get; set; }

    /// <summary>Address of the lootbox-contents pop-up.</summary>
    public string m_boxInfoPanelRef = "";

    /// <summary>Address of the toast template.</summary>
    public string InfoPanelRef = "";

    /// <summary>The toasts spawned so far, oldest first.</summary>
    [NonSerializedField] public Queue<UIInfoPopUp> InfoPanels = new();

    public override void Awake()
    {
        CEnd ??= GetComponentInChildren<UICombatEnd>(true);
        RRoulette ??= GetComponentInChildren<IRewardRoulette>(true);
    }

    public void ShowInfoPanel(InfoPanelType Type, int Seconds, string? LocaledText) =>
        UIInfoPopUp.ShowQueued(InfoPanels, MaxInfoPanels, cb => Spawn(InfoPanelRef, cb), Type, Seconds, LocaledText);

    public void ShowLootboxInfoPanel(string a_box)
    {
        if (string.IsNullOrEmpty(m_boxInfoPanelRef)) return;
        Engine.Spawn.InstantiateAsync(m_boxInfoPanelRef, transform, go =>
        {
            if (!Exists(go)) return;
            go!.GetComponent<UILootboxContentPanel>()?.Show(a_box);
        });
    }

    public void ShowCombatEnd(CombatGameMode.CombatEndData CED)
    {
        CEnd?.Show(CED);
    }

    public void ShowCombatLeavePopup()
    {
        if (CLeave != null && Exists(CLeave)) CLeave.Show();
    }

    public override void OnEnable() => UIManager.I.AddBackHandler(OnBackButton);

    public override void OnDisable()
    {
        if (UIManager.Exist) UIManager.I.RemoveBackHandler(OnBackButton);
    }

    /// <summary>
    /// The back button in a fight: an open leave confirmation closes as with Stay; otherwise, while the
    /// fight runs, it opens as with the leave button.
    /// </summary>
    public bool OnBackButton()
    {
        if (CLeave != null && Exists(CLeave) && CLeave.gameObject.activeInHierarchy)
        {
            CLeave.OnStayClick();
            return true;
        }
        if (!CombatGameMode.Exist || CombatGameMode.I.bCombatOver) return false;
        CombatGameMode.I.OnLeaveClick();
        return true;
    }

    public void ToggleRoulette(bool bShow, CombatRouletteCTR.OnRouletteStop Callback)
    {
        if (RRoulette == null) return;
        if (bShow) RRoulette.Show(item => Callback(item));
        else RRoulette.Hide();
    }

    /// <summary>Instantiates a template under the screen and hands over its panel when it arrives.</summary>
    public void Spawn(string Ref, Action<Panel?> Callback)
    {
        if (string.IsNullOrEmpty(Ref)) return;
        Engine.Spawn.InstantiateAsync(Ref, transform, go =>
        {
            if (!Exists(go)) return;
            Callback(go!.GetComponent<Panel>());
        });
    }
}
