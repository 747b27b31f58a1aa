/*
 * Checks that a data folder has one holder at a time and that others can ask for its port.
 * RunningPort gives null when nobody holds the folder, 0 while it is held without an announced
 * port, and the port after Announce.
 */
using Veyra.Native.Files;

namespace Veyra.Tests.Native.Files;

public class InstanceLockTests
{
    [Fact]
    public void The_holder_is_the_folders_one_instance_and_names_its_port_until_it_lets_go()
    {
        using var folder = new TempFolder();
        var data = folder.PathOf("data");
        Assert.Null(InstanceLock.RunningPort(data));

        var held = InstanceLock.TryHold(data, out var problem);
        Assert.NotNull(held);
        Assert.Null(problem);
        Assert.Equal(0, InstanceLock.RunningPort(data));   // starting: no port yet

        held.Announce(55672);
        Assert.Equal(55672, InstanceLock.RunningPort(data));
        // A null lock with a null problem means somebody else holds the folder; a problem text is
        // for a folder that cannot be used.
        Assert.Null(InstanceLock.TryHold(data, out problem));
        Assert.Null(problem);

        held.Dispose();
        Assert.Null(InstanceLock.RunningPort(data));
        using var next = InstanceLock.TryHold(data, out _);
        Assert.NotNull(next);
    }

    [Fact]
    public void What_a_holder_that_died_left_in_the_file_names_no_port()
    {
        using var folder = new TempFolder();
        // The file names a port but nobody holds the lock, so holding decides, not the text. Once
        // held again, the folder answers 0 and not the stale 50303.
        folder.File(InstanceLock.FileName, "50303\n");
        Assert.Null(InstanceLock.RunningPort(folder.Path));

        using var held = InstanceLock.TryHold(folder.Path, out _);
        Assert.Equal(0, InstanceLock.RunningPort(folder.Path));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_says_why()
    {
        using var folder = new TempFolder();
        // A plain file as the parent makes creating the folder below it impossible.
        var blocked = folder.File("file");

        Assert.Null(InstanceLock.TryHold(Path.Combine(blocked, "data"), out var problem));
        Assert.False(string.IsNullOrEmpty(problem));
    }
}
