using System.Collections;
using Engine;
using Microsoft.Xna.Framework;
using TovrinPlugin;

namespace Showcase;

/// <summary>
/// What every look-at scene sets up the same way: the main camera, the main canvas, and the
/// configuration and texts that a scene started on its own has no game manager to load.
/// </summary>
public static class Stage
{
    /// <summary>The scene's main camera over a plain background (the camera's own unless given).</summary>
    public static Camera Camera(Color? background = null, float? orthographicSize = null, Vector3? position = null)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        if (position is { } at) go.transform.position = at;
        var camera = go.AddComponent<Camera>();
        if (background is { } colour) camera.backgroundColor = colour;
        if (orthographicSize is { } size) camera.orthographicSize = size;
        return camera;
    }

    /// <summary>The canvas that pop-ups open on.</summary>
    public static Canvas MainCanvas(string name)
    {
        Canvas canvas = UIFactory.Canvas(name);
        canvas.gameObject.tag = UIManager.MainCanvasTag;
        return canvas;
    }

    /// <summary>Starts loading the device language's texts for this scene.</summary>
    public static Locale StartTexts()
    {
        var locale = new GameObject("Locale").AddComponent<Locale>();
        locale.Init();
        return locale;
    }

    /// <summary>A driver's first steps: the configuration, then the texts (loaded once and kept).</summary>
    public static IEnumerator ConfigAndTexts()
    {
        if (!Ormund.Configs.Exist) yield return Ormund.Configs.Load();
        yield return Locale.EnsureLoaded();
    }

    /// <summary>Labels that hold a text id show its text; an id with no text keeps showing the id.</summary>
    public static void FillLabels(IEnumerable<Text> labels)
    {
        foreach (Text label in labels) label.text = Locale.GetText(label.text) ?? label.text;
    }
}
