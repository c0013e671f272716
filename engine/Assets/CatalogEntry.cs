using Microsoft.Xna.Framework;

namespace Engine;

public enum CatalogEntryKind { File, Builder }

/// <summary>What an address resolved to: a file under the content folder, or a builder registered in code.</summary>
public sealed class CatalogEntry
{
    internal CatalogEntry(string address, string name, string relativePath, string fullPath, SpriteSettings? sprite)
    {
        Address = address;
        Name = name;
        Kind = CatalogEntryKind.File;
        RelativePath = relativePath;
        FullPath = fullPath;
        Sprite = sprite;
    }

    internal CatalogEntry(string address, string name, Func<object> builder)
    {
        Address = address;
        Name = name;
        Kind = CatalogEntryKind.Builder;
        Builder = builder;
    }

    /// <summary>The address as it was asked for.</summary>
    public string Address { get; }

    /// <summary>
    /// The asset's own name: the name between the brackets of "Atlas[Name]", else the last part of the
    /// address without its extension ("Resource/SOFT.png" is "SOFT").
    /// </summary>
    public string Name { get; }

    public CatalogEntryKind Kind { get; }

    /// <summary>For a file: its path relative to the content folder, with "/" separators.</summary>
    public string? RelativePath { get; }

    /// <summary>For a file: its full path, checked to lie inside the content folder.</summary>
    public string? FullPath { get; }

    public Func<object>? Builder { get; }

    /// <summary>Optional sprite cut-out of the file (rectangle, pivot, pixels per unit).</summary>
    public SpriteSettings? Sprite { get; }

    public override string ToString() => Kind == CatalogEntryKind.File ? $"{Address} -> {RelativePath}" : $"{Address} -> (builder)";
}

/// <summary>How a sprite is cut from its file; every part is optional.</summary>
public sealed record SpriteSettings(Rectangle? Rect, Vector2? Pivot, float? PixelsPerUnit);
