using Engine;

namespace TovrinPlugin;

/// <summary>What the panel list and the game need of a panel: show, close, state and the close callbacks.</summary>
public interface IPanel
{
    void Show();
    void Close();
    GameObject GetGameObject();
    bool IsShowing();
    bool IsClosing();
    bool IsCanCloseByBack { get; }
    void InitCloseCallbacksInUIManager(Action<IPanel>? startCallback, Action<IPanel, bool>? finishCallback);
}
