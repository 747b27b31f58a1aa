/*
 * Checks how permission names turn into a dialog title and an icon, how a permission request
 * behaves on the desktop, and the layout of the version text. The constructor sets the static
 * Permissions.Translate to a function that returns its key, so expected titles consist of keys and
 * not of words in some language. xUnit makes a new instance for each case, so the delegate is set
 * and a fresh world exists before each one.
 */
using Veyra.Session.Startup;
using Veyra.Shell;

namespace Veyra.Tests.Session.Startup;

public sealed class PermissionsTests : IDisposable
{
    private readonly Stage.Hosting.World world = TestSupport.TestWorld.Create();

    // The texts by their keys, without a language loaded.
    public PermissionsTests() => Permissions.Translate = key => key;

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The title is the title key, a space, then the names in the order given, joined by a comma
    /// and a space. The microphone icon also covers both audio permissions together, but storage
    /// mixed with audio falls back to Default, as does a name without a text.
    /// </summary>
    [Theory]
    [InlineData("storage only", new[] { Permissions.ReadExternalStorage }, "permission.title permission.readexternalstorage", WarningDialogUIWindow.Icon.Storage)]
    [InlineData("microphone only", new[] { Permissions.RecordAudio }, "permission.title permission.microphone", WarningDialogUIWindow.Icon.Microphone)]
    [InlineData("both audio permissions", new[] { Permissions.RecordAudio, Permissions.ModifyAudioSettings }, "permission.title permission.microphone, permission.audiosettings", WarningDialogUIWindow.Icon.Microphone)]
    [InlineData("storage and microphone", new[] { Permissions.ReadExternalStorage, Permissions.RecordAudio }, "permission.title permission.readexternalstorage, permission.microphone", WarningDialogUIWindow.Icon.Default)]
    [InlineData("a name without a text", new[] { "android.permission.CAMERA" }, "permission.title android.permission.CAMERA", WarningDialogUIWindow.Icon.Default)]
    [InlineData("three permissions", new[] { Permissions.ReadExternalStorage, Permissions.RecordAudio, Permissions.ModifyAudioSettings }, "permission.title permission.readexternalstorage, permission.microphone, permission.audiosettings", WarningDialogUIWindow.Icon.Default)]
    public void The_dialog_names_the_permissions_with_their_icon(string name, string[] missing, string title, WarningDialogUIWindow.Icon icon)
    {
        _ = name;
        Assert.Equal(title, Permissions.GetTitle(missing));
        Assert.Equal(icon, Permissions.GetIcon(missing));
    }

    [Fact]
    public void On_the_desktop_every_permission_is_granted_and_the_callback_runs_at_once()
    {
        // A counter, not a flag, so that a second call would fail the test. It is read without
        // stepping the world, which proves that the callback ran inside the request.
        var ran = 0;

        Permissions.RequestPermissionsIfNotGranted([Permissions.ReadExternalStorage, Permissions.RecordAudio], () => ran++);

        Assert.Equal(1, ran);
        Assert.True(Permissions.IsPermissionGranted(Permissions.RecordAudio));
    }

    [Fact]
    public void The_version_text_names_the_build()
    {
        var text = VeyraBuildInfo.VersionText("1.2.3");

        // Pins the version, the word desktop and the digit layout at the end; the two fields
        // between may hold any text.
        Assert.Matches(@"^v 1\.2\.3 : .* : .* : desktop : \d\d:\d\d-\d\d/\d\d/\d{4}$", text);
    }
}
