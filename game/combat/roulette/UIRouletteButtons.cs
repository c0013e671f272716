using Engine;
using TovrinPlugin;

namespace Ormund;

/// <summary>The roulette's stop button: asks for the ad and locks itself while the ad is shown.</summary>
public class UIRouletteStopButton : UIButtonClick
{
    public UIRewardRoulette? UIRR;

    protected override void OnAwakeRoutine()
    {
        base.OnAwakeRoutine();
        UIRR = RouletteButtons.FindRoulette(this, UIRR);
    }

    public override void OnButtonClick()
    {
        if (EngineObject.Exists(UIRR) && UIRR!.OnStopClick() && MyButton != null) MyButton.enabled = false;
    }
}

/// <summary>The roulette's decline button: gives the reward up.</summary>
public class UIRouletteNoThanksButton : UIButtonClick
{
    public UIRewardRoulette? UIRR;

    protected override void OnAwakeRoutine()
    {
        base.OnAwakeRoutine();
        UIRR = RouletteButtons.FindRoulette(this, UIRR);
    }

    public override void OnButtonClick()
    {
        if (EngineObject.Exists(UIRR) && UIRR!.CallMeBack != null) UIRR.CallMeBack(null);
    }
}

internal static class RouletteButtons
{
    /// <summary>The roulette set in the scene, else the nearest among the button's parents (logged when none).</summary>
    public static UIRewardRoulette? FindRoulette(Behaviour Button, UIRewardRoulette? Set)
    {
        if (EngineObject.Exists(Set)) return Set;
        UIRewardRoulette? found = Button.GetComponentInParent<UIRewardRoulette>(true);
        if (found == null) Log.Error("Unable to find UIRewardRoulette component!", Button.gameObject);
        return found;
    }
}
