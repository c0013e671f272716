using Engine;
using Microsoft.Xna.Framework;

namespace Ormund;

/// <summary>
/// The pointer handler of an inventory entry. At the start of each drag it decides whether the player
/// drags the part out of the list (a mostly horizontal first step) or scrolls the list (anything else,
/// a diagonal step included), and passes a scroll on to the list's scroll view.
/// </summary>
public class UIInvDrag : Behaviour, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IEndDragHandler, IDragHandler
{
    public delegate void InvDrag(Vector2 Position);

    public event InvDrag? Event_InvDrag_OnDrag;
    public event InvDrag? Event_Scroll_OnStartDrag;
    public event InvDrag? Event_Scroll_OnEndDrag;
    public event InvDrag? Event_InvDrag_Begin;
    public event InvDrag? Event_InvDrag_End;

    [NonSerializedField] public ScrollRect? MyScrollRect;
    /// <summary>This drag moves the part, not the list.</summary>
    [NonSerializedField] public bool bReadyToDrag;

    public void BeginPlay(ScrollRect? Scroll) => MyScrollRect = Scroll;

    public void ClearTouchDragData() => bReadyToDrag = false;

    public void OnPointerDown(PointerEventData eventData) => bReadyToDrag = false;

    public void OnPointerUp(PointerEventData eventData) { }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (MathF.Abs(eventData.delta.X) > MathF.Abs(eventData.delta.Y))
        {
            bReadyToDrag = true;
            if (eventData.pointerDrag?.transform is RectTransform rt)
                Event_InvDrag_Begin?.Invoke(new Vector2(rt.position.X, rt.position.Y));
            return;
        }
        bReadyToDrag = false;
        Event_Scroll_OnStartDrag?.Invoke(eventData.position);
        if (EngineObject.Exists(MyScrollRect)) MyScrollRect!.OnBeginDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (bReadyToDrag) Event_InvDrag_OnDrag?.Invoke(eventData.position);
        else if (EngineObject.Exists(MyScrollRect)) MyScrollRect!.OnDrag(eventData);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (bReadyToDrag)
        {
            if (eventData.pointerDrag?.transform is RectTransform rt) Event_InvDrag_End?.Invoke(rt.anchoredPosition);
        }
        else
        {
            Event_Scroll_OnEndDrag?.Invoke(eventData.position);
            if (EngineObject.Exists(MyScrollRect)) MyScrollRect!.OnEndDrag(eventData);
        }
        bReadyToDrag = false;
    }
}
