/*
 * Turns a tween's linear progress into shaped progress, by a named formula or by a custom curve
 * through keys. Tween.EaseOf chooses between them: a curve set on the tween wins, otherwise
 * Eases.Evaluate runs the formula of its Ease value. Neither route keeps state between calls, so
 * progress may be asked for in any order, as yoyo loops and sequences running backward do.
 */
namespace Engine;

/// <summary>The shape of a tween's progress over its duration. Content names them by exact name.</summary>
public enum Ease
{
    /// <summary>Not set: the default ease (<see cref="OutQuad"/>).</summary>
    Unset,
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>Evaluates eases, and reads their names.</summary>
public static class Eases
{
    /// <summary>
    /// Evaluate gives Unset this shape by sharing the OutQuad case, not by reading this constant,
    /// so the two have to change together.
    /// </summary>
    public const Ease Default = Ease.OutQuad;
    public const float DefaultOvershoot = 1.70158f;

    /// <summary>The ease of an exact name ("OutBack"); numbers, other spellings and unknown names give false.</summary>
    public static bool TryParse(string? name, out Ease ease)
    {
        ease = Ease.Unset;
        if (string.IsNullOrEmpty(name) || !char.IsLetter(name[0])) return false;
        // Comparing whole names is case-sensitive and refuses numbers and comma lists, which
        // Enum.TryParse would accept. "Unset" is a name too and gives true.
        foreach (var e in Enum.GetValues<Ease>())
            if (e.ToString() == name) { ease = e; return true; }
        return false;
    }

    /// <summary>The eased progress (0 → 0, 1 → 1; some eases overshoot) of a linear progress t in 0..1.</summary>
    public static float Evaluate(Ease ease, float t, float overshoot = DefaultOvershoot)
    {
        t = Math.Clamp(t, 0f, 1f);
        const float pi = MathF.PI;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1 - MathF.Cos(t * pi / 2);
            case Ease.OutSine: return MathF.Sin(t * pi / 2);
            case Ease.InOutSine: return -(MathF.Cos(pi * t) - 1) / 2;
            case Ease.InQuad: return t * t;
            case Ease.Unset:
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            case Ease.InOutQuad: return InOutPower(t, 2);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1 - MathF.Pow(1 - t, 3);
            case Ease.InOutCubic: return InOutPower(t, 3);
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: return 1 - MathF.Pow(1 - t, 4);
            case Ease.InOutQuart: return InOutPower(t, 4);
            // The formula gives 2^-10, about 0.001, at t = 0, so that end is answered apart to
            // begin exactly at 0.
            case Ease.InExpo: return t <= 0 ? 0 : MathF.Pow(2, 10 * t - 10);
            case Ease.OutExpo: return t >= 1 ? 1 : 1 - MathF.Pow(2, -10 * t);
            case Ease.InOutExpo:
                if (t <= 0) return 0;
                if (t >= 1) return 1;
                return t < 0.5f ? MathF.Pow(2, 20 * t - 10) / 2 : (2 - MathF.Pow(2, -20 * t + 10)) / 2;
            case Ease.InCirc: return 1 - MathF.Sqrt(1 - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1 - (t - 1) * (t - 1));
            case Ease.InOutCirc:
                return t < 0.5f ? (1 - MathF.Sqrt(1 - 4 * t * t)) / 2 : (MathF.Sqrt(1 - MathF.Pow(-2 * t + 2, 2)) + 1) / 2;
            case Ease.InBack: return (overshoot + 1) * t * t * t - overshoot * t * t;
            case Ease.OutBack:
            {
                float u = t - 1;
                return 1 + (overshoot + 1) * u * u * u + overshoot * u * u;
            }
            case Ease.InOutBack:
            {
                // Each half covers only half the range, so the overshoot is enlarged: the default
                // becomes about 2.59, which keeps the dip near -0.1, as in InBack.
                float s = overshoot * 1.525f;
                return t < 0.5f
                    ? MathF.Pow(2 * t, 2) * ((s + 1) * 2 * t - s) / 2
                    : (MathF.Pow(2 * t - 2, 2) * ((s + 1) * (t * 2 - 2) + s) + 2) / 2;
            }
            case Ease.InElastic:
                if (t <= 0) return 0;
                if (t >= 1) return 1;
                return -MathF.Pow(2, 10 * t - 10) * MathF.Sin((t * 10 - 10.75f) * (2 * pi / 3));
            case Ease.OutElastic:
                if (t <= 0) return 0;
                if (t >= 1) return 1;
                return MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * (2 * pi / 3)) + 1;
            case Ease.InOutElastic:
            {
                if (t <= 0) return 0;
                if (t >= 1) return 1;
                const float c = 2 * MathF.PI / 4.5f;
                return t < 0.5f
                    ? -(MathF.Pow(2, 20 * t - 10) * MathF.Sin((20 * t - 11.125f) * c)) / 2
                    : MathF.Pow(2, -20 * t + 10) * MathF.Sin((20 * t - 11.125f) * c) / 2 + 1;
            }
            case Ease.InBounce: return 1 - OutBounce(1 - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1 - OutBounce(1 - 2 * t)) / 2 : (1 + OutBounce(2 * t - 1)) / 2;
            default: return t;
        }
    }

    /// <summary>
    /// The halves mirror each other and meet at 0.5. With p = 3, t = 0.25 gives 4 * 0.015625 =
    /// 0.0625 and t = 0.75 gives 1 - 0.125 / 2 = 0.9375.
    /// </summary>
    private static float InOutPower(float t, int p)
        => t < 0.5f ? MathF.Pow(2, p - 1) * MathF.Pow(t, p) : 1 - MathF.Pow(-2 * t + 2, p) / 2;

    private static float OutBounce(float t)
    {
        // Four parabolas of equal steepness, joined where they reach 1: at 1/d, 2/d and 2.5/d.
        // Each later branch shifts t to the middle of its bounce and adds that bounce's lowest
        // value. For t = 0.5 the shifted t is about -0.045, giving about 0.7656.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1 / d) return n * t * t;
        if (t < 2 / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}

/// <summary>One point of a curve: a time, a value and the slopes on either side.</summary>
[Serializable]
public struct EaseKey
{
    public float time, value, inTangent, outTangent;

    public EaseKey(float time, float value, float inTangent = 0, float outTangent = 0)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }
}

/// <summary>A custom ease: a curve through keyframes (cubic Hermite between them), evaluated over 0..1.</summary>
[Serializable]
public class EaseCurve
{
    /// <summary>
    /// Evaluate needs these in ascending time order. Only the constructor sorts, so an array
    /// assigned here directly must already be ordered.
    /// </summary>
    public EaseKey[] keys = Array.Empty<EaseKey>();

    public EaseCurve() { }

    public EaseCurve(params EaseKey[] keys)
    {
        this.keys = keys.OrderBy(k => k.time).ToArray();
    }

    /// <summary>The straight line from (t0, v0) to (t1, v1).</summary>
    public static EaseCurve Linear(float t0, float v0, float t1, float v1)
    {
        // Two equal times would divide by zero, so the slope is then 0.
        float s = t1 - t0 == 0 ? 0 : (v1 - v0) / (t1 - t0);
        return new EaseCurve(new EaseKey(t0, v0, s, s), new EaseKey(t1, v1, s, s));
    }

    public float Evaluate(float t)
    {
        var k = keys;
        if (k.Length == 0) return t;
        if (t <= k[0].time) return k[0].value;
        if (t >= k[^1].time) return k[^1].value;
        // Finds the span holding t; stopping at Length - 2 keeps k[i + 1] valid. With ordered keys
        // t lies after a.time and not after b.time, so dt is positive.
        int i = 0;
        while (i < k.Length - 2 && t > k[i + 1].time) i++;
        var a = k[i];
        var b = k[i + 1];
        float dt = b.time - a.time;
        if (dt <= 0) return b.value;
        float s = (t - a.time) / dt, s2 = s * s, s3 = s2 * s;
        // Hermite weights for the two values and two slopes. Slopes are per unit of time, hence
        // the factor dt. Keys (0, 0) and (1, 1) with flat tangents give 0.15625 at t = 0.25.
        float h00 = 2 * s3 - 3 * s2 + 1, h10 = s3 - 2 * s2 + s, h01 = -2 * s3 + 3 * s2, h11 = s3 - s2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }
}
