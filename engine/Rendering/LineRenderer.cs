using Microsoft.Xna.Framework;

namespace Engine;

/// <summary>
/// A polyline of a width, drawn as one quad per segment with square joints. Points are world positions,
/// or local to the object when <see cref="useWorldSpace"/> is off. Width and colour run from the start
/// values to the end values along the points.
/// </summary>
public class LineRenderer : Renderer
{
    [SerializeField] private Vector3[] _points = Array.Empty<Vector3>();
    [SerializeField] private int _count;

    public bool useWorldSpace = true;
    public bool loop;
    public float startWidth = 0.1f, endWidth = 0.1f;
    public float widthMultiplier = 1f;
    public Color startColor = Color.White, endColor = Color.White;

    /// <summary>Multiplies both colours (the player's or enemy's colour); null = no change.</summary>
    public Color? recolor;

    public int positionCount
    {
        get => _count;
        set
        {
            value = Math.Max(0, value);
            if (value > _points.Length) Array.Resize(ref _points, Math.Max(value, _points.Length * 2));
            _count = value;
        }
    }

    public void SetPosition(int index, Vector3 p)
    {
        if ((uint)index >= (uint)_count) { Log.Error($"LineRenderer.SetPosition: index {index} is outside 0..{_count - 1}.", this); return; }
        _points[index] = p;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)_count ? _points[index] : default;

    public void SetPositions(IReadOnlyList<Vector3> points)
    {
        positionCount = points.Count;
        for (int i = 0; i < points.Count; i++) _points[i] = points[i];
    }

    /// <summary>Sets both ends' colour.</summary>
    public Color color
    {
        get => startColor;
        set { startColor = value; endColor = value; }
    }

    public float width
    {
        set { startWidth = value; endWidth = value; }
    }

    public void SetColor(string property, Color value)
    {
        if (property == SpriteRenderer.RecolorProperty) recolor = value;
        else if (property == "_Color") color = value;
        else Log.Warning($"LineRenderer has no colour named '{property}'.", this);
    }

    private Vector2 WorldPoint(int i, in Matrix local)
    {
        var p = _points[i % _count];
        return useWorldSpace ? new Vector2(p.X, p.Y) : Vector2.Transform(new Vector2(p.X, p.Y), local);
    }

    public override void Render(IDrawSink sink)
    {
        int segments = loop && _count > 2 ? _count : _count - 1;
        if (segments < 1) return;
        var local = useWorldSpace ? Matrix.Identity : transform.localToWorldMatrix;
        for (int i = 0; i < segments; i++)
        {
            float t = segments == 1 ? 0.5f : (i + 0.5f) / segments;
            float w = MathHelper.Lerp(startWidth, endWidth, t) * widthMultiplier;
            var c = Color.Lerp(startColor, endColor, t);
            if (recolor is { } rc) c = DrawExt.Multiply(c, rc);
            if (w <= 0 || c.A == 0) continue;
            var a = WorldPoint(i, local);
            var b = WorldPoint(i + 1, local);
            // Stretch each segment by half a width at inner joints so the corners close.
            var d = b - a;
            float len = d.Length();
            if (len < 1e-6f) continue;
            var dir = d / len;
            bool first = i == 0 && !loop, last = i == segments - 1 && !loop;
            sink.DrawLine(first ? a : a - dir * (w / 2), last ? b : b + dir * (w / 2), w, c);
        }
    }
}
