using Engine;
using TovrinPlugin;

namespace Ormund;

/// <summary>Asks before every part but the pilot leaves the car; yes clears the builder's grid.</summary>
public class UISureClearPanel : PopupPanel
{
    public Button? YesButton;
    public Button? NoButton;

    /// <summary>The back key answers "not now".</summary>
    public override Button? BackButton => NoButton;

    public override void Awake()
    {
        YesButton?.onClick.AddListener(OnYesClick);
        NoButton?.onClick.AddListener(Close);
    }

    private void OnYesClick()
    {
        if (LobbyGameMode.Exist) LobbyGameMode.I.ConstructorController?.ClearConstr();
        Close();
    }
}
