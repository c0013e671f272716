namespace TovrinPlugin;

public static partial class Constants
{
    /// <summary>The game's languages; a language's code is its name ("EN", "RU", ...). NUM is the count.</summary>
    public enum Lang
    {
        EN = 0,
        RU = 1,
        ZH = 2,
        JA = 3,
        DE = 4,
        ES = 5,
        FR = 6,
        PT = 7,
        KO = 8,
        ID = 9,
        NUM = 10,
    }
}
