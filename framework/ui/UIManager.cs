using Engine;

namespace TovrinPlugin;

/// <summary>
/// A list of shown panels: shows panels, closes the top one or all of them, and closes whatever is
/// open when a scene loads. Survives scene loads.
/// </summary>
public class UIManager : AManager<UIManager>
{
    public const string MainCanvasTag = "MainCanvas";
    public const string PopupsContainerTag = "PopupsContainer";

    public List<IPanel> Panels = new();
    public Canvas? MCanvas;
    public Transform? PopupsContainer;
    public event Action<IPanel>? PanelStartCloseEvent;
    public event Action<IPanel>? PanelFinishCloseEvent;
    public event Action<IPanel>? PanelStartShowEvent;

    protected override bool DontDOnLoad => true;

    protected override void Init()
    {
        SceneManager.sceneLoaded += SceneManager_EventOnSceneLoaded;
        Panels = new List<IPanel>();
    }

    public override void OnDestroy() => SceneManager.sceneLoaded -= SceneManager_EventOnSceneLoaded;

    /// <summary>The canvas given, else the canvas of the object tagged "MainCanvas" (kept once found).</summary>
    public Canvas? MainCanvas
    {
        get
        {
            if (!EngineObject.Exists(MCanvas)) MCanvas = GameObject.FindWithTag(MainCanvasTag)?.GetComponent<Canvas>();
            return MCanvas;
        }
    }

    public void ShowPanel(IPanel P)
    {
        Panels.Add(P);
        P.InitCloseCallbacksInUIManager(Panel_EventOnCloseStart, Panel_EventOnCloseFinish);
        P.Show();
        PanelStartShowEvent?.Invoke(P);
    }

    /// <summary>Closes the last shown panel. The back-button flag is passed on by callers but not consulted.</summary>
    public void CloseTopPanel(bool IsByBackButton)
    {
        if (Panels.Count > 0) Panels[^1].Close();
    }

    /// <summary>Closes every listed panel; a close that finishes at once takes its panel off the list meanwhile.</summary>
    public void CloseAll()
    {
        foreach (var p in Panels.ToArray()) p.Close();
    }

    private void Panel_EventOnCloseStart(IPanel P) => PanelStartCloseEvent?.Invoke(P);

    private void Panel_EventOnCloseFinish(IPanel P, bool deleteOnClose)
    {
        Panels.Remove(P);
        // A pop-up that deletes itself may already be gone.
        if (deleteOnClose && P is EngineObject o && EngineObject.Exists(o)) EngineObject.Destroy(P.GetGameObject());
        PanelFinishCloseEvent?.Invoke(P);
    }

    private void SceneManager_EventOnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (Panels.Count > 0) CloseAll();
        Panels = new List<IPanel>();
        if (!EngineObject.Exists(PopupsContainer))
            PopupsContainer = GameObject.FindWithTag(PopupsContainerTag)?.transform
                ?? MainCanvas?.transform
                ?? Canvas.allCanvases.FirstOrDefault()?.transform;
    }
}
