namespace Engine;

/// <summary>The transform of a UI element.</summary>
public class RectTransform : Transform { }
