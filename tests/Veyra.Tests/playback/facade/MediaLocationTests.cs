/*
 * Checks how ResolveLocation turns a location kind and a path into the path to open, or into null
 * when the path is refused. Absolute paths and web addresses pass unchanged under
 * AbsolutePathOrURL, while RelativeToDataFolder accepts only what stays inside the data folder.
 * The world lives as long as each test.
 */
using Stage.Hosting;
using Stage.Services;
using Veyra.Playback.Facade;

namespace Veyra.Tests.Playback.Facade;

public sealed class MediaLocationTests : IDisposable
{
    readonly World world = new(new WorldOptions { LogToConsole = false, LogFile = "" });

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData("a local path as it is", MediaLocation.AbsolutePathOrURL, "/home/user/clip.mp4", "/home/user/clip.mp4")]
    [InlineData("a web address as it is", MediaLocation.AbsolutePathOrURL, "https://cdn.test/clip.mp4", "https://cdn.test/clip.mp4")]
    [InlineData("a file in the data folder", MediaLocation.RelativeToDataFolder, "films/clip.mp4", "DATA/films/clip.mp4")]
    [InlineData("a path that climbs out of the data folder", MediaLocation.RelativeToDataFolder, "../clip.mp4", null)]
    [InlineData("an absolute path is not inside the data folder", MediaLocation.RelativeToDataFolder, "/etc/passwd", null)]
    [InlineData("a web address is not inside the data folder", MediaLocation.RelativeToDataFolder, "https://cdn.test/clip.mp4", null)]
    [InlineData("an empty path names nothing", MediaLocation.AbsolutePathOrURL, "", null)]
    public void A_location_kind_gives_a_path_its_desktop_meaning(string name, MediaLocation location, string path, string? expected)
    {
        string? resolved = VeyraMediaPLayerExtensions.ResolveLocation(location, path);

        // DATA stands for the data folder, whose place is known only at run time:
        // DATA/films/clip.mp4 becomes its full path plus films/clip.mp4. A null expectation skips
        // the replacement and means the location was refused.
        Assert.Equal(expected?.Replace("DATA", Path.GetFullPath(App.PersistentDataPath)), resolved);
        _ = name;
    }
}
