namespace TovrinPlugin;

public static partial class Constants
{
    /// <summary>Pool tags of the resource fly-to effects.</summary>
    public static class VFX
    {
        public const string SoftVFX = "UIResVFX";
        public const string SoftVFXBunch = "UIResVFXBunch";
    }
}
