using Microsoft.Xna.Framework;

namespace Engine;

/// <summary>A key of a clip's pose track: the target's scale and offset (anchored or local position) at a time.</summary>
[Serializable]
public sealed class PoseKey
{
    public float time;
    public Vector2 scale = Vector2.One;
    public Vector2 offset;

    public PoseKey() { }

    public PoseKey(float time, Vector2 scale, Vector2 offset)
    {
        this.time = time;
        this.scale = scale;
        this.offset = offset;
    }
}

/// <summary>A named animation: sprite frames at a rate, and optionally a pose track (pulses, bobs).</summary>
[Serializable]
public sealed class SpriteClip
{
    public string name = "";
    public List<Sprite> frames = new();
    public float fps = 12f;
    public bool loop = true;
    /// <summary>Keys in time order; empty = the clip leaves the target's scale and position alone.</summary>
    public List<PoseKey> pose = new();

    public bool HasPose => pose.Count > 0;

    /// <summary>Seconds: the frames at their rate, or the last pose key, whichever is later.</summary>
    public float length
    {
        get
        {
            float f = frames.Count > 0 && fps > 0 ? frames.Count / fps : 0f;
            float p = pose.Count > 0 ? pose[^1].time : 0f;
            return MathF.Max(f, p);
        }
    }

    /// <summary>The pose at a time into the clip (linear between keys, held past the ends).</summary>
    public (Vector2 scale, Vector2 offset) PoseAt(float t)
    {
        if (pose.Count == 0) return (Vector2.One, Vector2.Zero);
        if (t <= pose[0].time) return (pose[0].scale, pose[0].offset);
        for (int i = 1; i < pose.Count; i++)
        {
            var b = pose[i];
            if (t > b.time) continue;
            var a = pose[i - 1];
            float u = b.time > a.time ? (t - a.time) / (b.time - a.time) : 1f;
            return (Vector2.Lerp(a.scale, b.scale, u), Vector2.Lerp(a.offset, b.offset, u));
        }
        return (pose[^1].scale, pose[^1].offset);
    }
}

/// <summary>
/// Plays sprite clips on a target: a default clip, looping clips switched on and off by bool parameters
/// (the last one switched on wins), and triggers that play a clip once and then go back. A clip with a
/// pose track that is switched off (or the animator disabled) puts the target back to scale 1 and
/// anchored position (0, 0), so no frame of it stays frozen.
/// </summary>
public class SpriteAnimator : Behaviour
{
    public List<SpriteClip> clips = new();
    /// <summary>The clip played when no bool clip is on; empty = none (the target keeps its own sprite).</summary>
    public string defaultClip = "";
    /// <summary>Trigger name → clip played once.</summary>
    public Dictionary<string, string> triggers = new();
    /// <summary>Bool parameter → looping clip played while it is true.</summary>
    public Dictionary<string, string> bools = new();
    /// <summary>What is animated; the own object when empty.</summary>
    public Transform? target;
    public float speed = 1f;
    /// <summary>Run on real time (keeps moving while the game is paused).</summary>
    public bool unscaledTime;

    private readonly Dictionary<string, bool> _boolValues = new();
    private readonly List<string> _boolOrder = new();
    private SpriteClip? _current;
    private bool _oneShot;
    private float _time;
    private Sprite? _restSprite;
    private bool _restCaptured;

    public string currentClipName => _current?.name ?? "";
    public float currentTime => _time;
    public bool IsPlayingOnce => _oneShot;

    private Transform Target => target != null && !target.IsDestroyed ? target : transform;

    private ISpriteHolder? _holder;

    /// <summary>The target's sprite holder, looked up again only when the target or the holder changed (clips run every frame).</summary>
    private ISpriteHolder? Holder
    {
        get
        {
            var go = Target.gameObject;
            if (_holder is Component c && !c.IsDestroyed && ReferenceEquals(c.gameObject, go)) return _holder;
            return _holder = go.GetComponent<ISpriteHolder>();
        }
    }

    public SpriteClip? FindClip(string name)
    {
        for (int i = 0; i < clips.Count; i++)
            if (clips[i].name == name) return clips[i];
        return null;
    }

    /// <summary>A stable number for a parameter name (the same within a run and across runs).</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name) { h ^= c; h *= 16777619; }
            return (int)h;
        }
    }

    public override void Start()
    {
        if (_current == null) SwitchTo(BaseClip(), false);
    }

    public override void OnDisable()
    {
        if (_current != null && _current.HasPose) RestorePose();
    }

    public override void OnEnable()
    {
        if (_current != null) { _time = 0; Apply(); }
    }

    // ---- parameters -------------------------------------------------------------------------------

    public void SetTrigger(string name)
    {
        string clipName = triggers.TryGetValue(name, out var c) ? c : name;
        var clip = FindClip(clipName);
        if (clip == null) { Log.Warning($"Animator has no trigger or clip '{name}'.", this); return; }
        _oneShot = true;
        SwitchTo(clip, true);
    }

    public void SetTrigger(int hash)
    {
        foreach (var k in triggers.Keys)
            if (StringToHash(k) == hash) { SetTrigger(k); return; }
        for (int i = 0; i < clips.Count; i++)
            if (StringToHash(clips[i].name) == hash) { SetTrigger(clips[i].name); return; }
        Log.Warning($"Animator has no trigger with hash {hash}.", this);
    }

    /// <summary>Cancels a trigger clip still playing: back to the bool or default clip.</summary>
    public void ResetTrigger(string name)
    {
        if (!_oneShot) return;
        _oneShot = false;
        SwitchTo(BaseClip(), false);
    }

    public bool GetBool(string name) => _boolValues.TryGetValue(name, out var v) && v;

    public void SetBool(string name, bool value)
    {
        if (!bools.ContainsKey(name)) Log.Warning($"Animator has no bool '{name}'.", this);
        bool was = GetBool(name);
        _boolValues[name] = value;
        _boolOrder.Remove(name);
        if (value) _boolOrder.Add(name);
        if (was == value || _oneShot) return;
        SwitchTo(BaseClip(), false);
    }

    public void SetBool(int hash, bool value)
    {
        foreach (var k in bools.Keys)
            if (StringToHash(k) == hash) { SetBool(k, value); return; }
        Log.Warning($"Animator has no bool with hash {hash}.", this);
    }

    /// <summary>Plays a clip from its start as the animator's state until a parameter changes it.</summary>
    public void Play(string clipName)
    {
        var clip = FindClip(clipName);
        if (clip == null) { Log.Warning($"Animator has no clip '{clipName}'.", this); return; }
        _oneShot = false;
        SwitchTo(clip, true);
    }

    private SpriteClip? BaseClip()
    {
        for (int i = _boolOrder.Count - 1; i >= 0; i--)
            if (bools.TryGetValue(_boolOrder[i], out var c) && FindClip(c) is { } clip) return clip;
        return defaultClip.Length > 0 ? FindClip(defaultClip) : null;
    }

    // ---- playing ----------------------------------------------------------------------------------

    private void SwitchTo(SpriteClip? next, bool restart)
    {
        if (!_restCaptured)
        {
            _restSprite = Holder?.sprite;
            _restCaptured = true;
        }
        if (next == _current && !restart) return;
        var previous = _current;
        _current = next;
        _time = 0;
        if (previous != null && previous.HasPose && (next == null || !next.HasPose)) RestorePose();
        if (next == null)
        {
            if (previous != null && previous.frames.Count > 0 && Holder is { } h) h.sprite = _restSprite;
            return;
        }
        Apply();
    }

    /// <summary>Scale 1 and anchored (or local) position (0, 0).</summary>
    private void RestorePose()
    {
        var t = Target;
        t.localScale = new Vector3(1, 1, t.localScale.Z);
        SetOffset(t, Vector2.Zero);
    }

    private static void SetOffset(Transform t, Vector2 offset)
    {
        if (t is IAnchoredTransform a) a.anchoredPosition = offset;
        else t.localPosition = new Vector3(offset, t.localPosition.Z);
    }

    public override void Update() => Step(unscaledTime ? Time.unscaledDeltaTime : Time.deltaTime);

    /// <summary>Advances the animation by <paramref name="dt"/> seconds (times <see cref="speed"/>).</summary>
    public void Step(float dt)
    {
        if (_current == null) return;
        _time += dt * speed;
        float len = _current.length;
        if (!_current.loop && _time >= len)
        {
            if (_oneShot)
            {
                _oneShot = false;
                SwitchTo(BaseClip(), true);
                return;
            }
            _time = len;
        }
        Apply();
    }

    private void Apply()
    {
        var clip = _current!;
        float len = clip.length;
        float t = clip.loop && len > 0 ? _time % len : MathF.Min(_time, len);
        if (clip.frames.Count > 0 && Holder is { } h)
        {
            int i = clip.fps > 0 ? (int)(t * clip.fps) : 0;
            h.sprite = clip.frames[Math.Clamp(i, 0, clip.frames.Count - 1)];
        }
        if (clip.HasPose)
        {
            var (scale, offset) = clip.PoseAt(t);
            var tr = Target;
            tr.localScale = new Vector3(scale, tr.localScale.Z);
            SetOffset(tr, offset);
        }
    }
}
