using Engine;
using TovrinPlugin;

namespace Ormund;

/// <summary>
/// The leave button: asks the fight driver to pause and open the confirmation. Once the fight is over
/// there is nothing to leave, so the button goes away rather than stay up doing nothing.
/// </summary>
public class UICombatLeaveButton : UIButtonClick
{
    public override void OnButtonClick()
    {
        if (CombatGameMode.Exist) CombatGameMode.I.OnLeaveClick();
    }

    public override void LateUpdate()
    {
        if (CombatGameMode.Exist && CombatGameMode.I.bCombatOver) gameObject.SetActive(false);
    }
}

/// <summary>The leave confirmation: Exit gives the fight up, Stay resumes it.</summary>
public class UICombatLeavePanel : Behaviour
{
    public UIShowHideElement? ShowHide;
    public Image? DarkOverlay;
    public Button? ExitButton;
    public Button? StayButton;

    public override void Awake()
    {
        ExitButton?.onClick.AddListener(OnExitClick);
        StayButton?.onClick.AddListener(OnStayClick);
    }

    public override void OnDestroy()
    {
        ExitButton?.onClick.RemoveListener(OnExitClick);
        StayButton?.onClick.RemoveListener(OnStayClick);
    }

    public void Show()
    {
        gameObject.SetActive(true);
        ShowHide?.Show(false);
    }

    public void Hide()
    {
        ShowHide?.Hide(false);
        gameObject.SetActive(false);
    }

    public void OnExitClick()
    {
        if (CombatGameMode.Exist) CombatGameMode.I.OnCombatLeave();
        Hide();
    }

    public void OnStayClick()
    {
        Hide();
        if (CombatGameMode.Exist) CombatGameMode.I.ToggleCombatPause(false);
    }
}
