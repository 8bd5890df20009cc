using System.Runtime.CompilerServices;

namespace Funfair.Game.Tests;

static class OfflineByDefault
{
    /// <summary>
    /// The kit's requests go to a loopback port nothing listens on unless a test names its own server:
    /// without this they went to the reference backend's default address, so a backend a developer
    /// left running there (or a FUNFAIR_BACKEND_URL in the shell) changed what the offline tests saw.
    /// </summary>
    [ModuleInitializer]
    internal static void Apply() =>
        Environment.SetEnvironmentVariable(NorvaneInteractive.Shared.SharedUtils.BackendUrlVariable, "http://127.0.0.1:9");
}
