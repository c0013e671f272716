using Engine;
using Microsoft.Xna.Framework;

namespace Ormund;

/// <summary>
/// The drag area of the combat screen: the horizontal drag since the pointer went down, in viewport
/// units (0 to 1 across the screen), which the fight turns into the player's drive direction. The
/// position always comes from the primary pointer, not from the event, so a second finger does not steer.
/// </summary>
public class CarMoveInput : Behaviour, IPointerDownHandler, IPointerExitHandler, IPointerUpHandler, IPointerMoveHandler
{
    [NonSerializedField] public Camera? MainCam;
    [NonSerializedField] public bool bDrag;
    [NonSerializedField] public Vector3 StartPos;
    [NonSerializedField] public Vector3 CurrentPos;
    [NonSerializedField] public Vector3 CurrentDeltaPos;

    public float XDeltaPos => CurrentDeltaPos.X;

    public override void Awake() => MainCam = Camera.main;

    public void OnPointerDown(PointerEventData eventData)
    {
        CurrentDeltaPos = Vector3.Zero;
        StartPos = CurrentPos = PointerViewportPos();
        bDrag = true;
    }

    public void OnPointerExit(PointerEventData eventData) { }

    public void OnPointerUp(PointerEventData eventData)
    {
        bDrag = false;
        CurrentPos = Vector3.Zero;
        CurrentDeltaPos = Vector3.Zero;
    }

    public void OnPointerMove(PointerEventData eventData)
    {
        if (!bDrag) return;
        CurrentPos = PointerViewportPos();
        CurrentDeltaPos = CurrentPos - StartPos;
    }

    private Vector3 PointerViewportPos()
    {
        if (!Exists(MainCam)) MainCam = Camera.main;
        var p = Input.mousePosition;
        var screen = new Vector3(p.X, p.Y, 0f);
        return Exists(MainCam) ? MainCam!.ScreenToViewportPoint(screen) : ScreenFallback(screen);
    }

    // Without any camera the whole window is the viewport.
    private static Vector3 ScreenFallback(Vector3 screen) =>
        new(screen.X / Math.Max(1, Screen.width), screen.Y / Math.Max(1, Screen.height), 0f);
}
