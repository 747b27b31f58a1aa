/*
 * Fails when TestLanes.Mismatched reports a class in this assembly whose window collection and
 * lane trait disagree.
 */
namespace Stage.Tests.Rendering;

public sealed class WindowLaneTests
{
    [Fact]
    public void Every_class_sharing_the_window_runs_in_the_windows_test_process_and_no_other_does() =>
        Assert.Empty(TestLanes.Mismatched(typeof(WindowCollection).Assembly, WindowCollection.Name, WindowCollection.Lane));
}
