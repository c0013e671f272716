using Engine;
using Microsoft.Xna.Framework;

namespace Ormund;

/// <summary>
/// Moves its object with the pointer while dragged and turns a press without a drag into a click. While
/// pressed, the object lets the pointer through, so a drop reaches what lies under it.
/// </summary>
public class UIDragNDrop : Behaviour, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IEndDragHandler, IDragHandler, IDropHandler
{
    public delegate void OnDragging(UIDragNDrop Comp);

    public event OnDragging? EventOnStartDrag;
    public event OnDragging? EventOnEndDrag;
    public event OnDragging? EventOnClick;

    [NonSerializedField] public CanvasGroup? MyCanvasGroup;
    [NonSerializedField] public RectTransform? MyRTransform;
    [NonSerializedField] public bool bDragging;
    /// <summary>The last drag was called off (Esc), not dropped: the part goes back where it came from.</summary>
    [NonSerializedField] public bool bCancelled;

    public override void Awake()
    {
        MyCanvasGroup = GetComponent<CanvasGroup>();
        MyRTransform = transform as RectTransform;
    }

    public void OnPointerDown(PointerEventData eventData) => SetBlocking(false);

    public void OnPointerUp(PointerEventData eventData)
    {
        SetBlocking(true);
        // The release after a drag comes while the drag is still under way: never a click.
        if (!bDragging) EventOnClick?.Invoke(this);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        bDragging = true;
        bCancelled = false;
        EventOnStartDrag?.Invoke(this);
    }

    public void OnDrag(PointerEventData eventData) =>
        transform.position = new Vector3(eventData.position.X, eventData.position.Y, 0f);

    public void OnEndDrag(PointerEventData eventData)
    {
        bDragging = false;
        bCancelled = eventData.dragCancelled;
        SetBlocking(true);
        EventOnEndDrag?.Invoke(this);
    }

    public void OnDrop(PointerEventData eventData) => bDragging = false;

    public void SetBlocking(bool bBlock)
    {
        if (MyCanvasGroup != null) MyCanvasGroup.blocksRaycasts = bBlock;
    }
}
