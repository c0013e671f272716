/*
 * Resolves one layout figure for an object by asking its enabled layout components and picking a
 * winner by priority. Asking a layout group makes it measure its own children through these same
 * methods, so one call can walk a whole subtree.
 */
using Microsoft.Xna.Framework;

namespace Engine;

/// <summary>Reads the layout sizes of an element from its components.</summary>
public static class LayoutUtility
{
    private static float Get(RectTransform rt, Func<ILayoutElement, float> read, float fallback)
    {
        float best = fallback;
        int priority = int.MinValue;
        var comps = rt.gameObject._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e) continue;
            if (comps[i] is Behaviour { enabled: false }) continue;
            float v = read(e);
            // A negative answer is skipped before priority counts: a LayoutElement (priority 1)
            // with width 40 beats a group (priority 0) wanting 200, but left at -1 it lets the 200
            // through. Equal priorities take the larger value.
            if (v < 0) continue;
            if (e.layoutPriority > priority) { priority = e.layoutPriority; best = v; }
            else if (e.layoutPriority == priority && v > best) best = v;
        }
        return best;
    }

    public static float GetMinSize(RectTransform rt, int axis) => axis == 0 ? GetMinWidth(rt) : GetMinHeight(rt);
    public static float GetPreferredSize(RectTransform rt, int axis) => axis == 0 ? GetPreferredWidth(rt) : GetPreferredHeight(rt);
    public static float GetFlexibleSize(RectTransform rt, int axis) => axis == 0 ? GetFlexibleWidth(rt) : GetFlexibleHeight(rt);

    public static float GetMinWidth(RectTransform rt) => Get(rt, e => e.minWidth, 0);
    public static float GetMinHeight(RectTransform rt) => Get(rt, e => e.minHeight, 0);
    /// <summary>
    /// Never below the minimum: minimum 80 and preferred 50 give 80, which keeps callers'
    /// minimum-to-preferred ranges in order.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rt) => MathF.Max(GetMinWidth(rt), Get(rt, e => e.preferredWidth, 0));
    public static float GetPreferredHeight(RectTransform rt) => MathF.Max(GetMinHeight(rt), Get(rt, e => e.preferredHeight, 0));
    public static float GetFlexibleWidth(RectTransform rt) => Get(rt, e => e.flexibleWidth, 0);
    public static float GetFlexibleHeight(RectTransform rt) => Get(rt, e => e.flexibleHeight, 0);

    /// <summary>
    /// A disabled LayoutElement does not exclude its object from layout.
    /// </summary>
    internal static bool Ignores(RectTransform rt)
    {
        var le = rt.gameObject.GetComponent<LayoutElement>();
        return le is { enabled: true, ignoreLayout: true };
    }
}
