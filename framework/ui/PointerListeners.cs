using Engine;
using Microsoft.Xna.Framework;

namespace TovrinPlugin;

/// <summary>Turns pointer clicks on any UI element into <see cref="EventOnClick"/>.</summary>
public class ClickListener : Behaviour, IPointerClickHandler
{
    public delegate void OnClick();

    public event OnClick? EventOnClick;

    public void OnPointerClick(PointerEventData eventData) => EventOnClick?.Invoke();
}

/// <summary>
/// Raises <see cref="EventDoubleClick"/> for two clicks within <see cref="ClickDelay"/> seconds of game time.
/// No screen of this game holds it: kept as one of the framework's pointer listeners.
/// </summary>
public class DoubleClickListener : Behaviour, IPointerClickHandler
{
    public event Action? EventDoubleClick;
    public float ClickDelay = 0.5f;
    [NonSerializedField] public float ClickDelayRemained;
    [NonSerializedField] public int ClickCount;

    public override void Update()
    {
        if (ClickDelayRemained > 0f) ClickDelayRemained -= Time.deltaTime;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        ClickCount++;
        // A click after the window has run out becomes the first of a new pair. With the default
        // 0.5 s, clicks at 0, 0.8 and 1.0 s raise the event only at 1.0: the second reopens the
        // window and the third falls inside it.
        if (ClickCount > 1 && ClickDelayRemained > 0f)
        {
            EventDoubleClick?.Invoke();
            ClickDelayRemained = -1f;
            ClickCount = 0;
        }
        else ClickDelayRemained = ClickDelay;
    }
}

/// <summary>
/// Turns horizontal dragging on a model into rotation about <see cref="RotationAxis"/>, with inertia
/// after release; a release without movement calls <see cref="OnPointerUpEvent"/>, and much dragging
/// within two seconds raises <see cref="EventOnFastRotation"/>.
/// No screen of this game holds it: kept as one of the framework's pointer listeners.
/// </summary>
public class DragRotateTag : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public event Action? EventOnFastRotation;
    [NonSerializedField] public Camera? Cam;
    public GameObject? HeroVisual;
    public Vector3 RotationAxis = new(0, 1, 0);
    /// <summary>A press counts without testing what the pointer is over.</summary>
    public bool bUseCanvasRaycater;
    [NonSerializedField] public Vector3 PrevMousePos, DeltaPos, ClickPos;
    [NonSerializedField] public bool bRaycastHit, bMoved, bPointerDown;
    public float ROTATE_THRESHOLD = 1f;
    public float RotationSpeed = 10f;
    [NonSerializedField] public Action? OnPointerUpEvent;
    [NonSerializedField] public float CummulativeDeltaPosX;
    [NonSerializedField] public float LastRotationTime;
    public float FastRotationThreshold = 3500f;

    private const float PointerDepth = 10f;
    private const float FastRotationWindowSec = 2f;

    public override void Awake() => Cam = Camera.main;

    public void SetHeroVisual(GameObject? visual)
    {
        HeroVisual = visual;
        if (Cam == null) Cam = Camera.main;
    }

    /// <summary>
    /// Takes a squared distance from HoldCheck, so a threshold of 4 means the pointer must move
    /// more than 2 world units from the press point.
    /// </summary>
    public bool CheckDragTreshold(float value) => value > ROTATE_THRESHOLD;

    /// <summary>The pointer on the plane z = 0, seen through the camera at depth 10.</summary>
    private Vector3 PointerWorldPoint()
    {
        var cam = Camera.main;
        if (cam == null) return Vector3.Zero;
        var mouse = Input.mousePosition;
        var p = cam.ScreenToWorldPoint(new Vector3(mouse.X, mouse.Y, PointerDepth));
        p.Z = 0f;
        return p;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        bool hit = bUseCanvasRaycater || PointerIsOverVisual();
        if (hit)
        {
            bRaycastHit = true;
            bPointerDown = true;
        }
        else bRaycastHit = false;
        DeltaPos = Vector3.Zero;
        // Zero marks "no sample yet": the first HoldCheck after a press only stores the position,
        // so the turn doesn't jump from an old one.
        PrevMousePos = Vector3.Zero;
        ClickPos = PointerWorldPoint();
    }

    private bool PointerIsOverVisual()
    {
        if (HeroVisual == null || Camera.main == null) return false;
        var p = PointerWorldPoint();
        var first = Physics2D.OverlapPoint(new Vector2(p.X, p.Y));
        // Compares the collider's own object, so a collider on a child of HeroVisual doesn't count
        // as a hit.
        return first != null && first.gameObject == HeroVisual;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        // bMoved still describes this press here, because it is cleared only by the next Update
        // after the release.
        if (!bMoved && bPointerDown) OnPointerUpEvent?.Invoke();
        bPointerDown = false;
    }

    public override void Update()
    {
        HoldCheck();
        Rotate();
    }

    private void HoldCheck()
    {
        if (!bPointerDown)
        {
            bMoved = false;
            // Inertia shrinks per frame, not per second: 10 becomes 9, then 8.1, until Rotate
            // zeroes what is left at 1e-6 or below.
            DeltaPos.X *= 0.9f;
            return;
        }
        var current = PointerWorldPoint();
        if (PrevMousePos == Vector3.Zero)
        {
            PrevMousePos = current;
            return;
        }
        // Previous minus current makes a rightward drag negative: 0.3 units at speed 10 gives -0.3
        // * 10 / 3 = -1.
        var d = (PrevMousePos - current) * RotationSpeed / 3f;
        DeltaPos.X = d.X;
        DeltaPos.Y = d.Y;
        PrevMousePos = current;
        if (bMoved) return;
        float dist = Vector3.DistanceSquared(ClickPos, current);
        float now = Time.timeSinceLevelLoad;
        // The window runs from the last recognised drag, so the sum carries over between presses
        // when drags follow each other closely.
        if (now - LastRotationTime > FastRotationWindowSec) CummulativeDeltaPosX = 0f;
        else
        {
            CummulativeDeltaPosX += dist;
            if (CummulativeDeltaPosX >= FastRotationThreshold)
            {
                EventOnFastRotation?.Invoke();
                CummulativeDeltaPosX = 0f;
            }
        }
        bMoved = CheckDragTreshold(dist);
        // Below the threshold the movement is discarded, so a slightly shaky tap doesn't turn the
        // model.
        if (bMoved) LastRotationTime = now;
        else DeltaPos = Vector3.Zero;
    }

    private void Rotate()
    {
        // bRaycastHit stays set after release, which lets the inertia play out; a press that
        // misses the model clears it and stops the turn.
        if (bRaycastHit && HeroVisual != null && MathF.Abs(DeltaPos.X) > 1e-6f)
            HeroVisual.transform.Rotate(RotationAxis * DeltaPos.X);
        else DeltaPos = Vector3.Zero;
    }
}
