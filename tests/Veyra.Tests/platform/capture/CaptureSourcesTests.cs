/*
 * Checks how the capture sources turn what a machine offers into input arguments for a recorder.
 * The display cases hand DisplayCapture.LocalDisplay a dictionary lookup in place of the real
 * environment variables, and the camera cases build a small video4linux tree in temporary folders,
 * so no real screen or camera is needed. Argument lists are compared whole, so their order counts
 * too.
 */
using Veyra.Platform.Capture;

namespace Veyra.Tests.Platform.Capture;

public class CaptureSourcesTests
{
    /// <summary>
    /// Columns are DISPLAY, WAYLAND_DISPLAY, XDG_SESSION_TYPE and whether capture is expected. A
    /// host before the colon, text after the number or either sign of Wayland is enough to refuse,
    /// even when DISPLAY is a good ":0".
    /// </summary>
    public static TheoryData<string?, string?, string?, bool> Displays => new()
    {
        { ":0", null, null, true },
        { ":12.1", null, "x11", true },
        { null, null, null, false },
        { "", null, null, false },
        { "otherhost:0", null, null, false },
        { "10.0.0.2:0.0", null, null, false },
        { ":0; rm -rf /", null, null, false },
        { ":0", "wayland-0", null, false },
        { ":0", null, "wayland", false },
    };

    [Theory]
    [MemberData(nameof(Displays))]
    public void Only_a_local_x_display_is_captured(string? display, string? wayland, string? session, bool captured)
    {
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland, ["XDG_SESSION_TYPE"] = session };

        var source = DisplayCapture.LocalDisplay(k => environment.GetValueOrDefault(k), 30, out var reason);

        // Source and reason exclude each other: a refusal has to carry a reason, and a success
        // must leave it null.
        Assert.Equal(captured, source != null);
        Assert.Equal(captured, reason == null);
        if (source != null) Assert.Equal(["-f", "x11grab", "-draw_mouse", "1", "-framerate", "30", "-i", display!], source.InputArguments);
    }

    [Fact]
    public void Cameras_are_the_capture_nodes_this_user_can_open_with_equal_names_told_apart()
    {
        using var sys = new TempFolder();
        using var dev = new TempFolder();
        // A null name leaves out the name file, and device = false leaves out the node in the
        // device folder.
        void Node(int n, string index, string? name, bool device)
        {
            Directory.CreateDirectory(Path.Combine(sys.Path, $"video{n}"));
            File.WriteAllText(Path.Combine(sys.Path, $"video{n}", "index"), index + "\n");
            if (name != null) File.WriteAllText(Path.Combine(sys.Path, $"video{n}", "name"), name + "\n");
            if (device) File.WriteAllText(Path.Combine(dev.Path, $"video{n}"), "");
        }
        Node(0, "0", "Desk Cam", true);
        Node(1, "1", "Desk Cam", true);      // the same camera's metadata node
        Node(2, "0", "Desk Cam", true);
        Node(3, "0", "Gone", false);         // listed by the kernel, no device node
        Node(10, "0", null, true);

        var cameras = new V4l2CameraDevices(sys.Path, dev.Path).List();

        // Node 1 drops out for its index 1 and node 3 for its missing device. The two cameras left
        // with one name get their node number added, while node 10 has no name and shows as
        // "video10".
        Assert.Equal(["Desk Cam (0)", "Desk Cam (2)", "video10"], cameras.Select(c => c.Name));
        Assert.Equal(["-f", "v4l2", "-video_size", "640x480", "-i", Path.Combine(dev.Path, "video2")], cameras[1].Source.InputArguments);
    }

    [Fact]
    public void A_machine_without_video4linux_has_no_cameras() =>
        Assert.Empty(new V4l2CameraDevices("/nonexistent/video4linux", "/nonexistent").List());
}
