using Engine;

namespace TovrinPlugin;

/// <summary>Keeps its object active only when its camera is the scene's main camera.</summary>
public class CameraToggle : Behaviour
{
    public Camera? CamComp;

    public override void Awake() => CamComp = GetComponent<Camera>();

    public override void Start() => gameObject.SetActive(CamComp != null && ReferenceEquals(CamComp, Camera.main));
}
