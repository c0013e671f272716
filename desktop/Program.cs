namespace Desktop;

public static class Program
{
    /// <summary>0 on a normal end, 2 for a bad option or an unknown scene, 1 when a requested screenshot failed.</summary>
    public static int Main(string[] args) => Host.Run(args);
}
