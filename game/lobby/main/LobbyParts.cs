namespace Ormund;

/// <summary>The first-run tutorial, on the lobby driver's own object; none while it is not built.</summary>
public interface ILobbyTutorial
{
    void BeginPlay();
}
