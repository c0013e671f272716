using Engine;

namespace TovrinPlugin;

/// <summary>
/// A list of shown panels: shows panels, closes the top one or all of them, and closes whatever is
/// open when a scene loads. Survives scene loads. It also owns the back button (Esc): the top pop-up
/// closes when it allows it, else the screens' back handlers are asked, the latest added first.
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

    private readonly List<Func<bool>> _backHandlers = new();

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

    /// <summary>
    /// Closes the last shown panel. By the back button it is the top-most open panel instead, listed or
    /// not (game pop-ups open on their own), and only when that panel allows a back close.
    /// </summary>
    public void CloseTopPanel(bool IsByBackButton)
    {
        if (IsByBackButton) CloseTopPanelByBack();
        else if (Panels.Count > 0) Panels[^1].Close();
    }

    /// <summary>
    /// The back button's close; true when an open panel or a screen's back button took the press, whether
    /// it closed or not. Whichever is drawn on top answers: a pop-up over a screen, or a screen over a panel.
    /// </summary>
    public bool CloseTopPanelByBack()
    {
        IPanel? top = TopPanel();
        if (BackKeyButton.Top() is { } button
            && (top == null || Canvas.CompareDrawOrder(button.transform, top.GetGameObject().transform) > 0))
        {
            button.Press();
            return true;
        }
        if (top == null) return false;
        if (top.IsCanCloseByBack)
        {
            if (top is Panel panel) panel.CloseByBack();
            else top.Close();
        }
        return true;
    }

    /// <summary>
    /// The open panel on top, of the listed panels and the pop-ups and big panels in the scene, not closing:
    /// the one drawn over the others; of panels the screen does not order, the one shown last.
    /// </summary>
    public IPanel? TopPanel()
    {
        IPanel? top = null;
        long order = long.MinValue;
        void Consider(IPanel p)
        {
            if (p is EngineObject o && !EngineObject.Exists(o)) return;
            if (p.IsClosing() || !p.GetGameObject().activeInHierarchy) return;
            if (p is Panel { IsPanelShown: false }) return;
            long at = (p as Panel)?.ShowOrder ?? long.MaxValue;
            if (top != null)
            {
                int drawn = Canvas.CompareDrawOrder(p.GetGameObject().transform, top.GetGameObject().transform);
                if (drawn < 0 || (drawn == 0 && at < order)) return;
            }
            top = p;
            order = at;
        }
        foreach (var p in Panels) Consider(p);
        foreach (var p in FindObjectsOfType<ClosablePanel>()) Consider(p);
        return top;
    }

    /// <summary>
    /// Adds what the back button does when no panel is open (leave a screen, open a confirmation). The
    /// latest added is asked first; the first that answers true takes the press.
    /// </summary>
    public void AddBackHandler(Func<bool> handler)
    {
        _backHandlers.Remove(handler);
        _backHandlers.Add(handler);
    }

    public void RemoveBackHandler(Func<bool> handler) => _backHandlers.Remove(handler);

    /// <summary>One press of the back button; true when something took it. With nothing open it does nothing.</summary>
    public bool OnBackButton()
    {
        if (CloseTopPanelByBack()) return true;
        for (int i = _backHandlers.Count - 1; i >= 0; i--)
        {
            if (i >= _backHandlers.Count) continue;
            if (_backHandlers[i]()) return true;
        }
        return false;
    }

    /// <summary>Makes sure a manager listens to the back button (pop-ups call it when they first start).</summary>
    public static void EnsureBackButton() => _ = I;

    // After every Update, so a text field that ended its edit on Esc has taken the press.
    public override void LateUpdate()
    {
        if (Input.BackPressed) OnBackButton();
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
