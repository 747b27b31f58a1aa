/*
 * Checks that a link arriving before the session starts is kept and routed after the start, not
 * lost or handled early.
 */
using Veyra.Browser;

namespace Veyra.Tests.Session;

/// <summary>A text another instance hands over while this one is still starting.</summary>
public sealed class HandedOverBeforeStartTests : IDisposable
{
    readonly SessionRig rig = new(start: false);

    public void Dispose() => rig.Dispose();

    [Fact]
    public void It_is_routed_once_the_session_has_started()
    {
        var sites = new List<VRSite>();
        rig.Session.OnSiteRequested += (site, _) => sites.Add(site);

        rig.Session.OnOpenURIFromOtherInstance("dozadoz://type=site&url=https%3A%2F%2Fsite.test%2Fearly");
        rig.Step(3);
        Assert.Empty(sites);

        rig.Session.StartSession();
        rig.Step(3);

        Assert.Equal(["https://site.test/early"], sites.Select(s => s.url));
    }
}
