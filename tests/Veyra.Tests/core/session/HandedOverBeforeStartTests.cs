namespace Veyra.Tests.Core.Session;

/// <summary>A text another instance hands over while this one is still starting.</summary>
[Collection("App-wide state")]
public sealed class HandedOverBeforeStartTests : IDisposable
{
    readonly SessionRig rig = new(start: false);

    public void Dispose() => rig.Dispose();

    [Fact]
    public void It_plays_once_the_session_has_started()
    {
        rig.Session.OnOpenURIFromOtherInstance("https://cdn.test/early.mp4");
        rig.Step(3);
        Assert.Empty(rig.Opens);

        rig.Session.StartSession();
        rig.Step(3);

        Assert.Equal(["https://cdn.test/early.mp4"], rig.Opens);
    }
}
