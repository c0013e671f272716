using TovrinPlugin;

namespace Ormund;

/// <summary>The info pop-up's link to what its box may hold.</summary>
public class UILootboxContentsButton : UIButtonClick
{
    public UILootboxInfoPanel? Panel;

    public override void OnButtonClick() => Panel?.OnInfoClick();
}
