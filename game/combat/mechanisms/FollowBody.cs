using Engine;

namespace Ormund;

/// <summary>
/// Keeps a picture on a moving piece of its part (a wheel on its suspension), so that the part's hit
/// punch scales the picture and never the body.
/// </summary>
public class FollowBody : Behaviour
{
    public Transform? Target;

    // Only a picture moves: a run without a window skips it, and the first drawn frame follows afresh.
    public override void LateUpdate()
    {
        if (!Application.isHeadless) Follow();
    }

    public override void OnEnable() => Follow();

    private void Follow()
    {
        if (!EngineObject.Exists(Target)) return;
        transform.SetPositionAndRotation(Target!.position, Target.rotation);
    }
}
