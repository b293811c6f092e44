using System.Runtime.CompilerServices;

namespace Shell.Tests;

static class TestContentSetup
{
    // Every shell test starts with its own data folder and an empty content build (see Korin.Testing.TestContent).
    [ModuleInitializer]
    internal static void Init() => TestContent.Init();
}
