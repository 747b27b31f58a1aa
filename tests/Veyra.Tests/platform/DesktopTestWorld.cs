using Stage.Hosting;
using Veyra.Composition;
using Veyra.Platform;

namespace Veyra.Tests.Platform;

/// <summary>A test world with the desktop program's real services installed (media engines, probes, codecs).</summary>
internal static class DesktopTestWorld
{
    public static World Create(WorldOptions? options = null)
    {
        var world = TestWorld.Create(options);
        DesktopServices.Install(world, DesktopPlatform.Plain);
        return world;
    }
}
