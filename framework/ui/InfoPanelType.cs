namespace TovrinPlugin;

/// <summary>
/// The kind of a short info toast. A toast without a text key of its own shows the localised text of
/// "SID_" followed by the value's name, so the names are part of the content.
/// </summary>
public enum InfoPanelType
{
    NO_ADS = 0,
    ADSFREE = 1,
    NO_INTERNET = 2,
    COMING_SOON = 3,
    ERROR = 4,
    NO_LEVELS = 5,
    NO_RES = 6,
}
