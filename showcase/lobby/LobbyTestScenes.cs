using System.Collections;
using Engine;

namespace Ormund;

/// <summary>
/// Test screens of the lobby, for looking at it in a window:
///   dotnet run --project desktop -- --scene Lobby              (the lobby itself)
///   dotnet run --project desktop -- --scene LobbyBuilderOpen   (the lobby with the car builder open)
///   dotnet run --project desktop -- --scene LobbyPlay          (the lobby, then Play pressed: the fight loads)
///   dotnet run --project desktop -- --scene LobbyOffer         (the lobby with the offer and a toast up)
///   dotnet run --project desktop -- --scene LobbyClear         (the builder open, the clear confirmation up)
///   dotnet run --project desktop -- --scene GameLobbyAdsFree   (the whole game, then the ads-free pop-up)
///   dotnet run --project desktop -- --scene GameLobbyBuilderClosed (the whole game, the builder opened and closed)
/// </summary>
public static class LobbyTestScenes
{
    public const string LobbySceneName = "Lobby";
    public const string BuilderOpenSceneName = "LobbyBuilderOpen";
    public const string PlaySceneName = "LobbyPlay";
    public const string OfferSceneName = "LobbyOffer";
    public const string ClearSceneName = "LobbyClear";
    // The whole game from its loading scene, then one lobby screen opened.
    public const string GameLobbySceneName = "GameLobby";
    public const string GameTrophyRoadSceneName = "GameLobbyTrophyRoad";
    public const string GameForgeSceneName = "GameLobbyForge";
    public const string GameSettingsSceneName = "GameLobbySettings";
    public const string GameAdsFreeSceneName = "GameLobbyAdsFree";
    /// <summary>The builder opened and closed again: the lobby as the player comes back to it.</summary>
    public const string GameBuilderClosedSceneName = "GameLobbyBuilderClosed";

    [AppLoadHook]
    public static void Register()
    {
        if (!SceneManager.IsRegistered(BuilderOpenSceneName))
            SceneManager.Register(BuilderOpenSceneName, _ => BuildWith(LobbyTestStep.EAction.OpenBuilder));
        if (!SceneManager.IsRegistered(PlaySceneName))
            SceneManager.Register(PlaySceneName, _ => BuildWith(LobbyTestStep.EAction.PressPlay));
        if (!SceneManager.IsRegistered(OfferSceneName))
            SceneManager.Register(OfferSceneName, _ => BuildWith(LobbyTestStep.EAction.ShowOffer));
        if (!SceneManager.IsRegistered(ClearSceneName))
            SceneManager.Register(ClearSceneName, _ => BuildWith(LobbyTestStep.EAction.AskToClear));
        RegisterFromLoading(GameLobbySceneName, LobbyTestStep.EAction.None);
        RegisterFromLoading(GameTrophyRoadSceneName, LobbyTestStep.EAction.OpenTrophyRoad);
        RegisterFromLoading(GameForgeSceneName, LobbyTestStep.EAction.OpenForge);
        RegisterFromLoading(GameSettingsSceneName, LobbyTestStep.EAction.OpenSettings);
        RegisterFromLoading(GameAdsFreeSceneName, LobbyTestStep.EAction.OpenAdsFree);
        RegisterFromLoading(GameBuilderClosedSceneName, LobbyTestStep.EAction.OpenAndCloseBuilder);
    }

    private static void RegisterFromLoading(string Name, LobbyTestStep.EAction Action)
    {
        if (SceneManager.IsRegistered(Name)) return;
        SceneManager.Register(Name, _ =>
        {
            var step = new GameObject("LobbyTestStep").AddComponent<LobbyTestStep>();
            step.Action = Action;
            step.bFromLoading = true;
            EngineObject.DontDestroyOnLoad(step.gameObject);
        });
    }

    private static void BuildWith(LobbyTestStep.EAction action)
    {
        string address = EngineSetup.SceneAddress(LobbySceneName);
        if (Assets.LoadText(address) is { } json) PrefabJson.BuildScene(json, address);
        new GameObject("LobbyTestStep").AddComponent<LobbyTestStep>().Action = action;
    }
}

/// <summary>Waits for the lobby to start, then does one thing a player would.</summary>
public class LobbyTestStep : Behaviour
{
    public enum EAction { OpenBuilder, PressPlay, ShowOffer, AskToClear, None, OpenTrophyRoad, OpenForge, OpenSettings, OpenAdsFree, OpenAndCloseBuilder }

    public EAction Action;
    /// <summary>Start the game from its loading scene first, with the game manager.</summary>
    public bool bFromLoading;

    public override void Start() => StartCoroutine(Run());

    private IEnumerator Run()
    {
        if (bFromLoading) SceneManager.LoadScene("Loading");
        while (!LobbyGameMode.Exist || !LobbyGameMode.I.bStarted) yield return null;
        yield return new WaitForSeconds(0.5f);
        LobbyGameMode lobby = LobbyGameMode.I;
        switch (Action)
        {
            case EAction.OpenBuilder:
                lobby.ToggleConstructionMode(true);
                break;
            case EAction.PressPlay:
                FindObjectOfType<UIPlayButton>()?.OnButtonClick();
                break;
            case EAction.ShowOffer:
                if (Configs.I.offerConfig is { } offers) lobby.UI?.ShowOfferPanel(offers.GenerateRandomOffer());
                lobby.UI?.ShowInfoPanel(TovrinPlugin.InfoPanelType.NO_ADS, -1, null);
                break;
            case EAction.AskToClear:
                lobby.ToggleConstructionMode(true);
                lobby.ShowSureClearPanel();
                break;
            case EAction.OpenTrophyRoad:
                FindObjectOfType<UITrophyRoadButton>()?.OnButtonClick();
                break;
            case EAction.OpenForge:
                lobby.ToggleSurpriseBox(true);
                break;
            case EAction.OpenSettings:
                FindObjectOfType<UIOpenSettingsButton>()?.OnButtonClick();
                break;
            case EAction.OpenAdsFree:
                FindObjectOfType<UIAdsFreeButton>()?.OnButtonClick();
                break;
            case EAction.OpenAndCloseBuilder:
                lobby.ToggleConstructionMode(true);
                yield return new WaitForSeconds(1f);
                lobby.ToggleConstructionMode(false);
                break;
        }
    }
}
