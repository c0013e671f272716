namespace TovrinPlugin;

/// <summary>The framework's shared names. Other areas add their own tables in their own files.</summary>
public static partial class Constants
{
    public static class ItemTypes
    {
        public const string LootBox = "LootBox";
        public const string Resource = "Resource";
    }
}
