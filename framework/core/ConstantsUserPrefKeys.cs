namespace TovrinPlugin;

public static partial class Constants
{
    /// <summary>Names of the plain preference entries the framework keeps.</summary>
    public static class UserPrefKeys
    {
        /// <summary>The installation's GUID, the first part of the key every saved record is enciphered with.</summary>
        public const string UserEKey = "MB280XGHJ";
        public const string Lang = "Lang";
        public const string VisitedTime = "VisitedTime";
        public const string LastActiveTime = "LastActiveTime";
        public const string Vibration = "VibrOnOff";
        public const string Sounds = "SFXOnOff";
        public const string BGMusic = "BGMusicOnOff";
    }
}
