using Engine;

namespace TovrinPlugin;

/// <summary>
/// Turns its object to face the same way as the main camera, after every frame's updates.
/// No scene or template of this game holds it: kept as one of the framework's small scene components.
/// </summary>
public class FaceToCamera : Behaviour
{
    public Camera? FaceToMe;

    public override void OnEnable() => FaceToMe = Camera.main;

    public override void LateUpdate()
    {
        if (!EngineObject.Exists(FaceToMe)) return;
        var cam = FaceToMe!.transform;
        transform.rotation = Transform.LookRotation(cam.forward, cam.up);
    }
}
