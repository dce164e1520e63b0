using System.Runtime.CompilerServices;

namespace Tolvo.Framework.Tests;

internal static class QuietConsole
{
    // Log lines go to each test's capture sink; the console stays free for the test host's own reports.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Init() => Tolvo.Engine.Log.SetConsole(false);
}
