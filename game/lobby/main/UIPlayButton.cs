using TovrinPlugin;

namespace Ormund;

/// <summary>The lobby's play button: stops the lobby's interstitial timer and loads the fight.</summary>
public class UIPlayButton : UIButtonClick
{
    public override void OnButtonClick()
    {
        if (!LobbyGameMode.Exist) return;
        LobbyGameMode lobby = LobbyGameMode.I;
        InterstitialCounter? counter = lobby.GetComponent<InterstitialCounter>();
        if (counter != null) counter.enabled = false;
        lobby.LoadCombat();
    }
}
