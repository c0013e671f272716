using Microsoft.Xna.Framework;

namespace Engine;

/// <summary>Weighted members framed together by a virtual camera. Destroyed or inactive members are skipped.</summary>
public class CameraTargetGroup : Behaviour
{
    public sealed class Target
    {
        public Transform? target;
        public float weight = 1f;
        public float radius;
    }

    public List<Target> m_Targets = new();

    public void AddMember(Transform? t, float weight, float radius)
    {
        if (t == null) return;
        m_Targets.Add(new Target { target = t, weight = weight, radius = radius });
    }

    public void RemoveMember(Transform? t)
    {
        int i = FindMember(t);
        if (i >= 0) m_Targets.RemoveAt(i);
    }

    public int FindMember(Transform? t)
    {
        for (int i = 0; i < m_Targets.Count; i++)
            if (m_Targets[i].target == t) return i;
        return -1;
    }

    private static bool Counts(Target m) =>
        m.target != null && !m.target.IsDestroyed && m.weight > 0 && m.target.gameObject.activeInHierarchy;

    /// <summary>No member counts: none alive, active and of positive weight.</summary>
    public bool IsEmpty
    {
        get
        {
            foreach (var m in m_Targets)
                if (Counts(m)) return false;
            return true;
        }
    }

    /// <summary>The weighted average of the counting members' positions (the own position when empty).</summary>
    public Vector3 AveragePosition
    {
        get
        {
            Vector3 sum = Vector3.Zero;
            float w = 0;
            foreach (var m in m_Targets)
            {
                if (!Counts(m)) continue;
                sum += m.target!.position * m.weight;
                w += m.weight;
            }
            return w > 0 ? sum / w : transform.position;
        }
    }

    /// <summary>The world box around every counting member's circle (position ± radius); false when empty.</summary>
    public bool TryGetBounds(out RectangleF box)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        bool any = false;
        foreach (var m in m_Targets)
        {
            if (!Counts(m)) continue;
            var p = m.target!.position;
            float r = MathF.Max(0, m.radius);
            x0 = MathF.Min(x0, p.X - r); y0 = MathF.Min(y0, p.Y - r);
            x1 = MathF.Max(x1, p.X + r); y1 = MathF.Max(y1, p.Y + r);
            any = true;
        }
        box = any ? RectangleF.MinMax(x0, y0, x1, y1) : default;
        return any;
    }
}

/// <summary>A noise channel of a virtual camera: a smooth wander scaled by the gains (shakes set the amplitude gain).</summary>
public sealed class CameraNoise
{
    /// <summary>World units of offset at amplitude gain 1.</summary>
    public float amplitude = 0.3f;
    /// <summary>Wobbles per second at frequency gain 1.</summary>
    public float frequency = 12f;
    /// <summary>Degrees of roll at amplitude gain 1.</summary>
    public float roll = 1.5f;
    public float m_AmplitudeGain;
    public float m_FrequencyGain = 1f;

    private float _phase;

    internal void Advance(float dt) => _phase += dt * frequency * m_FrequencyGain;

    /// <summary>The current offset (x, y) and roll in degrees.</summary>
    public (Vector2 offset, float roll) Sample()
    {
        if (m_AmplitudeGain == 0) return (Vector2.Zero, 0f);
        float a = amplitude * m_AmplitudeGain;
        return (new Vector2(Wave(_phase, 0.0f), Wave(_phase, 3.7f)) * a, Wave(_phase, 7.3f) * roll * m_AmplitudeGain);
    }

    // A sum of incommensurate sines: smooth, never repeating quickly, within [-1, 1].
    private static float Wave(float t, float seed) =>
        (MathF.Sin(t * 1.0f + seed) * 0.5f + MathF.Sin(t * 2.31f + seed * 1.7f) * 0.3f + MathF.Sin(t * 4.13f + seed * 2.9f) * 0.2f);
}

/// <summary>
/// A camera placement with a priority: it frames a target group (or follows a transform, or stays at its
/// own position) with damping, and sets an orthographic size (fitted to the group between the minimum
/// and maximum). The live one of highest priority drives the main camera; a change of the live one blends.
/// </summary>
public class VirtualCamera : Behaviour
{
    private static readonly LiveSet<VirtualCamera> Live = new(FramePhase.PostLateUpdate, CameraBrain.Drive);
    private static int _nextActivation;

    public int priority = 10;
    public CameraTargetGroup? targetGroup;
    /// <summary>Followed when no target group is set.</summary>
    public Transform? follow;
    public Vector2 offset;
    public float orthographicSize = 5f;
    public float minOrthographicSize = 1f, maxOrthographicSize = 50f;
    /// <summary>
    /// The aspect (width / height) the sizes are set for; 0 keeps them at every aspect. A narrower camera
    /// grows its sizes by the ratio of the aspects, so it shows the width this aspect shows (and more height);
    /// a wider one keeps them and shows more width.
    /// </summary>
    public float referenceAspect;
    /// <summary>With <see cref="useFloor"/>, the view's bottom edge never goes below this world height (the
    /// bottom of the ground's picture): a view taller than the scene is drawn for shows more sky instead.</summary>
    public float floorY;
    public bool useFloor;
    /// <summary>Extra room around the group's box (1 = the box just fits).</summary>
    public float framePadding = 1.25f;
    /// <summary>Seconds to close most of the gap to the aim (0 = at once).</summary>
    public float positionDamping = 0.5f, sizeDamping = 0.8f;
    public CameraNoise? noise;

    internal int _activation;
    private bool _hasState;
    private Vector2 _position;
    private float _size;

    /// <summary>Where the camera stands: position (x, y) and orthographic size.</summary>
    public Vector2 StatePosition => _position;
    public float StateSize => _size;

    public int Priority
    {
        get => priority;
        set => priority = value;
    }

    public override void OnEnable()
    {
        _activation = ++_nextActivation;
        _hasState = false;
        Live.Add(this);
    }

    public override void OnDisable() => Live.Remove(this);

    internal static List<VirtualCamera> All => Live.Items;

    /// <summary>How much the sizes grow for a camera of this aspect (1 at the reference aspect and wider).</summary>
    public float AspectScale(float aspect)
    {
        aspect = MathF.Max(1e-3f, aspect);
        return referenceAspect > 0 && aspect < referenceAspect ? referenceAspect / aspect : 1f;
    }

    /// <summary>The largest size for a camera of this aspect.</summary>
    public float MaxSizeFor(float aspect) => MathF.Max(1e-3f, maxOrthographicSize) * AspectScale(aspect);

    /// <summary>The aim before damping: position and size for a camera of this aspect.</summary>
    public (Vector2 position, float size) Aim(float aspect)
    {
        aspect = MathF.Max(1e-3f, aspect);
        float grow = AspectScale(aspect);
        var own = transform.position;
        Vector2 pos = new(own.X, own.Y);
        float size = orthographicSize * grow;
        if (targetGroup != null && !targetGroup.IsDestroyed && targetGroup.TryGetBounds(out var box))
        {
            pos = box.center;
            float half = MathF.Max(box.Height / 2f, box.Width / 2f / aspect) * framePadding;
            size = half;
        }
        else if (follow != null && !follow.IsDestroyed)
        {
            var f = follow.position;
            pos = new Vector2(f.X, f.Y);
        }
        float lo = MathF.Max(1e-3f, minOrthographicSize) * grow, hi = MathF.Max(lo, maxOrthographicSize * grow);
        size = Math.Clamp(size, lo, hi);
        pos += offset;
        if (useFloor && pos.Y - size < floorY) pos.Y = floorY + size;
        return (pos, size);
    }

    /// <summary>Moves the state toward the aim; the first step after enabling jumps there.</summary>
    internal void Tick(float dt, float aspect)
    {
        var (aimPos, aimSize) = Aim(aspect);
        if (!_hasState)
        {
            _position = aimPos;
            _size = aimSize;
            _hasState = true;
        }
        else
        {
            _position = Vector2.Lerp(_position, aimPos, Damp(positionDamping, dt));
            _size = MathHelper.Lerp(_size, aimSize, Damp(sizeDamping, dt));
        }
        noise?.Advance(dt);
    }

    /// <summary>The share of the gap closed in a step for a damping time (about 95% after the damping time).</summary>
    public static float Damp(float damping, float dt) => damping <= 0 ? 1f : 1f - MathF.Exp(-3f * dt / damping);

    /// <summary>Jumps to the aim on the next update (after a teleport).</summary>
    public void Snap() => _hasState = false;
}

/// <summary>
/// Drives the main camera from the live virtual cameras, after every LateUpdate. Optional on the camera's
/// object: it sets the blend time; without it the default blend is used.
/// </summary>
public class CameraBrain : Behaviour
{
    public const float DefaultBlend = 0.75f;

    /// <summary>Seconds of a blend from one live virtual camera to the next (0 = cut).</summary>
    public float blendTime = DefaultBlend;

    private static VirtualCamera? _liveCam;
    private static int _generation;
    private static Vector2 _fromPos, _lastPos;
    private static float _fromSize, _lastSize, _blendLeft, _blendTotal;

    /// <summary>The virtual camera driving the main camera now.</summary>
    public static VirtualCamera? Live
    {
        get { SyncStatic(); return _liveCam; }
    }

    public static bool IsBlending
    {
        get { SyncStatic(); return _blendLeft > 0; }
    }

    private static void SyncStatic()
    {
        if (_generation == Runtime.Generation) return;
        _generation = Runtime.Generation;
        _liveCam = null;
        _blendLeft = _blendTotal = 0;
    }

    /// <summary>The enabled virtual camera of highest priority; of equal ones, the one enabled last.</summary>
    public static VirtualCamera? Highest(List<VirtualCamera> all)
    {
        VirtualCamera? best = null;
        foreach (var v in all)
            if (best == null || v.priority > best.priority || (v.priority == best.priority && v._activation > best._activation)) best = v;
        return best;
    }

    internal static void Drive(List<VirtualCamera> all)
    {
        SyncStatic();
        var cam = Camera.main;
        float dt = Time.deltaTime;
        float aspect = cam?.aspect ?? Screen.width / (float)Math.Max(1, Screen.height);
        for (int i = all.Count - 1; i >= 0; i--) all[i].Tick(dt, aspect);
        var best = Highest(all);
        if (best == null || cam == null) { _liveCam = best; return; }

        if (best != _liveCam)
        {
            float blend = cam.GetComponent<CameraBrain>()?.blendTime ?? DefaultBlend;
            if (_liveCam != null && blend > 0)
            {
                _fromPos = _lastPos;
                _fromSize = _lastSize;
                _blendLeft = _blendTotal = blend;
            }
            else _blendLeft = 0;
            _liveCam = best;
        }

        Vector2 pos = best.StatePosition;
        float size = best.StateSize;
        if (_blendLeft > 0)
        {
            _blendLeft = MathF.Max(0, _blendLeft - dt);
            float u = 1f - _blendLeft / _blendTotal;
            u = u * u * (3f - 2f * u);
            pos = Vector2.Lerp(_fromPos, pos, u);
            size = MathHelper.Lerp(_fromSize, size, u);
        }
        _lastPos = pos;
        _lastSize = size;

        float roll = 0;
        if (best.noise != null)
        {
            var (o, r) = best.noise.Sample();
            pos += o;
            roll = r;
        }
        var z = cam.transform.position.Z;
        cam.transform.position = new Vector3(pos, z);
        cam.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathHelper.ToRadians(roll));
        cam.orthographicSize = size;
    }
}

/// <summary>
/// Shakes the virtual camera on its object through its noise channel: a shake sets the amplitude gain
/// for a time, then silence. A new shake replaces a running one. <see cref="I"/> is the one created last.
/// </summary>
public class CameraShake : Behaviour
{
    public VirtualCamera? VCam;
    public float ShakeTime;
    public float ShakeRemainedTime;
    public float StartingIntensity;

    public static CameraShake? I { get; private set; }

    public override void Awake()
    {
        VCam = GetComponent<VirtualCamera>();
        I = this;
    }

    public override void OnDestroy()
    {
        if (I == this) I = null;
    }

    /// <summary>Shakes the last created shake's camera; nothing without one.</summary>
    public static void Shake(float Intensity, float Time)
    {
        if (Exists(I)) I!.InternalShake(Intensity, Time);
    }

    public void InternalShake(float Intensity, float Time)
    {
        var n = VCam?.noise;
        if (n == null) return;
        n.m_AmplitudeGain = Intensity;
        StartingIntensity = Intensity;
        ShakeRemainedTime = ShakeTime = Time;
    }

    public override void Update()
    {
        if (ShakeRemainedTime <= 0) return;
        ShakeRemainedTime -= Engine.Time.deltaTime;
        if (ShakeRemainedTime <= 0 && VCam?.noise is { } n) n.m_AmplitudeGain = 0;
    }
}
