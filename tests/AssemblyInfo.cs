using System.Runtime.CompilerServices;
using Xunit;

// The engine keeps one world per process (scenes, time, managers), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Tests;

internal static class TestsSetup
{
    /// <summary>The engine gets the program's name from the host, as the program does: data folder and log names follow it.</summary>
    [ModuleInitializer]
    internal static void NameTheProduct() => global::Desktop.Host.NameProduct();
}
