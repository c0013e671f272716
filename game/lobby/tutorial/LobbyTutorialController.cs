using Engine;
using TovrinPlugin;
using EType = Ormund.FSparePart.EType;

namespace Ormund;

/// <summary>
/// The first-run guide of the lobby, on the lobby driver's object: a hint to tap the car, then the
/// finger that drags a part onto the grid, then a hint at the play button once a part is on. Runs only
/// for a player who has not fought yet and has not equipped a part under the guide; that step is
/// stored, so the guide never comes back.
/// </summary>
public class LobbyTutorialController : Behaviour, ILobbyTutorial
{
    public const string EQUIP_STEP_KEY = "mvlfivosqxdcxb";
    public const string HintsPrefabRef = "Assets/_Ormund/Prefabs/UI/UILobbyTutorial.prefab";

    public GameObject? TapToEditCarHint;
    public UIDragToEquipFinger? EuipPartHintFinger;
    public GameObject? PlayButtonHintFinger;
    /// <summary>Default: the spare armour plate a new player owns, onto the empty cell above the pilot.</summary>
    public UIDragToEquipFinger.FingerHintData TutData = new()
    {
        SpareType = EType.ARMOR,
        SpareUID = "ArmorPlate_COMMON",
        SlotToSet = new Vector2Int(3, 2),
    };

    private Constructor? m_constructor;
    private UILobby? m_lobbyUI;

    public static bool IsEquipStepDone
    {
        get => Persistence.GetEncrypted(EQUIP_STEP_KEY, 0) != 0;
        set => Persistence.SaveEncrypted(EQUIP_STEP_KEY, value ? 1 : 0);
    }

    public static bool NeedToEnableLobbyTutorial()
    {
        if (IsEquipStepDone || GameSeams.Hub is not { } hub || !LobbyGameMode.Exist) return false;
        int combats = hub.MyUser?.UserStats?.Get_INT(OrmundStatics.StatTotalCombats) ?? 0;
        return combats <= 0;
    }

    public void BeginPlay()
    {
        if (!NeedToEnableLobbyTutorial())
        {
            CleanUpTutorialObjects();
            return;
        }
        SubsToLobbyEvents(true);
        SetActive(TapToEditCarHint, true);
    }

    public override void OnDisable() => SubsToLobbyEvents(false);

    public override void OnDestroy() => SubsToLobbyEvents(false);

    public void CleanUpTutorialObjects()
    {
        if (EngineObject.Exists(TapToEditCarHint)) Destroy(TapToEditCarHint!);
        if (EngineObject.Exists(EuipPartHintFinger)) Destroy(EuipPartHintFinger!.gameObject);
        if (EngineObject.Exists(PlayButtonHintFinger)) Destroy(PlayButtonHintFinger!);
        Destroy(this);
    }

    public void SubsToLobbyEvents(bool bSub)
    {
        if (!bSub)
        {
            if (m_lobbyUI != null) m_lobbyUI.EventOnToggleConstructionMode -= UI_EventOnToggleConstructionMode;
            if (m_constructor != null) m_constructor.EventOnSparePartEquiped -= ConstructorController_EventOnSparePartEquiped;
            m_lobbyUI = null;
            m_constructor = null;
            return;
        }
        if (!LobbyGameMode.Exist) return;
        SubsToLobbyEvents(false);
        LobbyGameMode lobby = LobbyGameMode.I;
        m_constructor = lobby.ConstructorController;
        m_lobbyUI = lobby.UI != null && Exists(lobby.UI) ? lobby.UI : null;
        if (m_constructor != null) m_constructor.EventOnSparePartEquiped += ConstructorController_EventOnSparePartEquiped;
        if (m_lobbyUI != null) m_lobbyUI.EventOnToggleConstructionMode += UI_EventOnToggleConstructionMode;
    }

    public void ConstructorController_EventOnSparePartEquiped(FSparePart Part)
    {
        if (EngineObject.Exists(EuipPartHintFinger)) EuipPartHintFinger!.EndDraggableHint();
        IsEquipStepDone = true;
    }

    public void UI_EventOnToggleConstructionMode(bool bOn)
    {
        if (bOn)
        {
            SetActive(PlayButtonHintFinger, false);
            SetActive(TapToEditCarHint, false);
            if (IsEquipStepDone) return;
            if (!EngineObject.Exists(EuipPartHintFinger)) return;
            EuipPartHintFinger!.gameObject.SetActive(true);
            EuipPartHintFinger.BeginPlay(TutData);
            return;
        }
        if (EngineObject.Exists(EuipPartHintFinger))
        {
            // The finger stops with its object; its locked cells must not stay locked.
            EuipPartHintFinger!.StopFinger();
            EuipPartHintFinger.gameObject.SetActive(false);
        }
        bool done = IsEquipStepDone;
        SetActive(PlayButtonHintFinger, done);
        SetActive(TapToEditCarHint, !done);
    }

    private static void SetActive(GameObject? go, bool bActive)
    {
        if (EngineObject.Exists(go)) go!.SetActive(bActive);
    }

    // ---- putting the guide into a lobby ----------------------------------------------------------------

    /// <summary>
    /// Gives a lobby its guide when its scene has none: the hints are made from their template under
    /// the lobby's screen and the controller joins the driver's object. Call before the lobby starts
    /// (right after its scene is built); a lobby that already has a guide keeps it.
    /// </summary>
    public static LobbyTutorialController? Install(LobbyGameMode? Lobby)
    {
        if (Lobby == null || !EngineObject.Exists(Lobby)) return null;
        if (Lobby.GetComponent<LobbyTutorialController>() is { } existing) return existing;
        var controller = Lobby.gameObject.AddComponent<LobbyTutorialController>();
        Transform? parent = Lobby.UI != null && EngineObject.Exists(Lobby.UI) ? Lobby.UI.transform : null;
        GameObject? template = Assets.Load<GameObject>(HintsPrefabRef);
        if (template == null || parent == null)
        {
            Log.Error("Unable to make the lobby tutorial hints!", Lobby);
            return controller;
        }
        GameObject hints = Instantiate(template, parent, false);
        hints.transform.SetAsLastSibling();
        if (hints.GetComponent<UILobbyTutorialHints>() is { } refs)
        {
            controller.TapToEditCarHint = refs.TapToEditCarHint;
            controller.EuipPartHintFinger = refs.EuipPartHintFinger;
            controller.PlayButtonHintFinger = refs.PlayButtonHintFinger;
        }
        return controller;
    }
}

/// <summary>The guide's hint objects in their template, handed to the controller when it is installed.</summary>
public class UILobbyTutorialHints : Behaviour
{
    public GameObject? TapToEditCarHint;
    public UIDragToEquipFinger? EuipPartHintFinger;
    public GameObject? PlayButtonHintFinger;
}
