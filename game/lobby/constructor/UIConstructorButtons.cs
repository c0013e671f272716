/*
 * Turns taps on three builder buttons into calls on the driver held by LobbySeams, and does
 * nothing while no driver is set. The move button also listens to the UIConstructor: a part
 * equipped or unequipped there makes it ask the constructor again whether a shift its way is
 * possible. Its subscriptions last from enable to disable, and a click ends in the same refresh.
 */
using Engine;
using TovrinPlugin;
using ESide = Ormund.FSparePart.ESide;

namespace Ormund;

/// <summary>Shifts the whole car one cell its way; greyed and deaf while the edge it moves into holds a part.</summary>
public class UIMoveConstructionButton : UIButtonClick
{
    [NonSerializedField] public UIConstructor? UIC;
    public ESide MoveDir = ESide.LEFT;
    [NonSerializedField] public CanvasGroup? MyCanvasGroup;

    protected override void OnEnableRoutine()
    {
        base.OnEnableRoutine();
        UIC = EngineObject.FindObjectOfType<UIConstructor>(true);
        ToggleSubsToEvents(true);
    }

    protected override void OnDisableRoutine()
    {
        base.OnDisableRoutine();
        ToggleSubsToEvents(false);
    }

    protected override void OnAwakeRoutine()
    {
        base.OnAwakeRoutine();
        MyCanvasGroup = GetComponent<CanvasGroup>();
    }

    public override void OnButtonClick()
    {
        if (LobbySeams.Driver is not { } driver) return;
        driver.GetConstructor()?.MoveAllParts(MoveDir);
        // The shift changes which cells along the edge are filled, so the answer for this
        // direction is asked again straight away.
        RefreshState();
    }

    private void ToggleSubsToEvents(bool bSub)
    {
        if (UIC == null) return;
        // Handlers come off before they go on, so enabling twice cannot leave one event calling
        // RefreshState two times.
        UIC.Event_UISparePart_Equiped -= UIC_Event_UISparePart_EquipedAndUnequiped;
        UIC.Event_UISparePart_UNEquiped -= UIC_Event_UISparePart_EquipedAndUnequiped;
        if (!bSub) return;
        UIC.Event_UISparePart_Equiped += UIC_Event_UISparePart_EquipedAndUnequiped;
        UIC.Event_UISparePart_UNEquiped += UIC_Event_UISparePart_EquipedAndUnequiped;
    }

    private void UIC_Event_UISparePart_EquipedAndUnequiped(IConstructorPartView Part) => RefreshState();

    public void RefreshState()
    {
        if (LobbySeams.Driver is not { } driver) return;
        // No constructor counts as no room to move: alpha drops to 0.25 and the button is
        // disabled.
        bool can = driver.GetConstructor()?.CanMoveToDirection(MoveDir) ?? false;
        if (MyCanvasGroup != null) MyCanvasGroup.alpha = can ? 1f : 0.25f;
        if (MyButton != null) MyButton.enabled = can;
    }
}

/// <summary>Asks whether to take every part but the pilot off the car.</summary>
public class UIClearConstructionButton : UIButtonClick
{
    public override void OnButtonClick() => LobbySeams.Driver?.ShowSureClearPanel();
}

/// <summary>Leaves construction mode.</summary>
public class UICloseConstructorButton : UIButtonClick
{
    public override void OnButtonClick() => LobbySeams.Driver?.ToggleConstructionMode(false);
}
