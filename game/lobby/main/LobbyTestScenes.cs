using System.Collections;
using Engine;

namespace Ormund;

/// <summary>
/// Test screens of the lobby, for looking at it in a window:
///   dotnet run --project desktop -- --scene Lobby              (the lobby itself)
///   dotnet run --project desktop -- --scene LobbyBuilderOpen   (the lobby with the car builder open)
///   dotnet run --project desktop -- --scene LobbyPlay          (the lobby, then Play pressed: the fight loads)
/// </summary>
public static class LobbyTestScenes
{
    public const string LobbySceneName = "Lobby";
    public const string BuilderOpenSceneName = "LobbyBuilderOpen";
    public const string PlaySceneName = "LobbyPlay";

    [AppLoadHook]
    public static void Register()
    {
        if (!SceneManager.IsRegistered(BuilderOpenSceneName))
            SceneManager.Register(BuilderOpenSceneName, _ => BuildWith(LobbyTestStep.EAction.OpenBuilder));
        if (!SceneManager.IsRegistered(PlaySceneName))
            SceneManager.Register(PlaySceneName, _ => BuildWith(LobbyTestStep.EAction.PressPlay));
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
    public enum EAction { OpenBuilder, PressPlay }

    public EAction Action;

    public override void Start() => StartCoroutine(Run());

    private IEnumerator Run()
    {
        while (!LobbyGameMode.Exist || !LobbyGameMode.I.bStarted) yield return null;
        yield return new WaitForSeconds(0.5f);
        LobbyGameMode lobby = LobbyGameMode.I;
        if (Action == EAction.OpenBuilder) lobby.ToggleConstructionMode(true);
        else FindObjectOfType<UIPlayButton>()?.OnButtonClick();
    }
}
