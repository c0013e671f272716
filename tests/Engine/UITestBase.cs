/*
 * Gives UI tests a world at the reference screen size and a component that records pointer events
 * as text. The journal is static, so probes on different objects write to one list in order of
 * arrival, and the base constructor swaps in an empty one so that entries don't carry over from
 * test to test.
 */
using Engine;
using Microsoft.Xna.Framework;

namespace Tests.Engine;

/// <summary>A fresh world with a window the size of the reference resolution (canvas pixels = window pixels).</summary>
public abstract class UITestBase : EngineTestBase
{
    protected UITestBase()
    {
        UseReferenceScreen();
        PointerProbe.Journal = new();
    }

    protected static Vector2 Centre(RectTransform rt) => new(rt.position.X, rt.position.Y);
}

/// <summary>Writes every pointer event it gets into the journal as "name.Event".</summary>
public class PointerProbe : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler,
    IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
{
    public static List<string> Journal = new();
    public Vector2 FirstDragDelta;
    private void Add(string e) => Journal.Add($"{name}.{e}");

    public void OnPointerDown(PointerEventData d) => Add("Down");
    public void OnPointerUp(PointerEventData d) => Add("Up");
    public void OnPointerClick(PointerEventData d) => Add("Click");
    public void OnPointerEnter(PointerEventData d) => Add("Enter");
    public void OnPointerExit(PointerEventData d) => Add("Exit");
    /// <summary>
    /// Keeps the delta of the latest BeginDrag; OnDrag leaves it alone, so it can still be read
    /// after the drag has moved on.
    /// </summary>
    public void OnBeginDrag(PointerEventData d) { FirstDragDelta = d.delta; Add("BeginDrag"); }
    public void OnDrag(PointerEventData d) => Add("Drag");
    public void OnEndDrag(PointerEventData d) => Add("EndDrag");
    public void OnDrop(PointerEventData d) => Add("Drop");
}
