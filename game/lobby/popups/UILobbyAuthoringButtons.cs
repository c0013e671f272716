using Engine;
using TovrinPlugin;

namespace Ormund;

/// <summary>Saves the built car as an opponent blueprint; shown only in the authoring lobby.</summary>
public class UISaveCarToBPsConfigButton : UIButtonClick
{
    public InputField? CarNameInputField;

    protected override void OnEnableRoutine() => base.OnEnableRoutine();

    public override void Start()
    {
        if (!LobbyGameMode.Exist) return;
        gameObject.SetActive(!GameSeams.HubExists && LobbyGameMode.I.bAdminConstructorMode);
    }

    public override void OnButtonClick()
    {
        if (LobbyGameMode.Exist) LobbyGameMode.I.AddCarToTheBP(CarNameInputField?.text);
    }
}

/// <summary>A debug reward button that never stays in a running lobby: it removes itself when enabled.</summary>
public class UILobbyDebugAddRewardButtom : UIButtonClick
{
    public Item? AddMe;

    protected override void OnEnableRoutine()
    {
        base.OnEnableRoutine();
        gameObject.CustomDestroy();
    }

    public override void OnButtonClick()
    {
        if (GameSeams.Hub is { } hub) hub.AddReward(AddMe, 1);
    }
}
