/*
 * Checks that MediaFixtures.Fill leaves complete fixture folders in a cache, both when several
 * callers fill it at once and when an earlier fill stopped halfway. Each test gives Fill a
 * temporary folder of its own as the cache.
 */
namespace Veyra.Tests.Fixtures;

/// <summary>The fixture cache is shared by test runs on one machine, which may fill it at the same moment.</summary>
public class MediaFixturesTests
{
    [Fact]
    public void Runs_filling_one_cache_at_once_all_get_the_same_complete_fixtures()
    {
        using var cache = new TempFolder();
        var names = new[] { MediaFixtures.Hls, MediaFixtures.Text }.SelectMany(name => Enumerable.Repeat(name, 4)).ToArray();

        var paths = new string[names.Length];
        // Eight calls may run at once, four for each fixture, so that they can overlap. Each
        // writes only its own slot of paths, so no lock is needed.
        Parallel.For(0, names.Length, new ParallelOptions { MaxDegreeOfParallelism = names.Length }, i => paths[i] = MediaFixtures.Fill(cache.Path, names[i]));

        Assert.Equal(names.Select(name => Path.Combine(cache.Path, name)), paths);
        Assert.StartsWith("#EXTM3U", File.ReadAllText(Path.Combine(cache.Path, MediaFixtures.Hls, "index.m3u8")));
        Assert.Equal(4, Directory.GetFiles(Path.Combine(cache.Path, MediaFixtures.Hls), "segment*.ts").Length);
        // The whole top level is compared, so a leftover working entry beside the two fixtures
        // would fail too.
        Assert.Equal([MediaFixtures.Hls, MediaFixtures.Text], Directory.GetFileSystemEntries(cache.Path).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_fixture_folder_left_unfinished_is_made_again()
    {
        using var cache = new TempFolder();
        // The folder exists but its playlist is empty, so Fill must not take the folder's presence
        // as proof that it is complete.
        cache.File(Path.Combine(MediaFixtures.Hls, "index.m3u8"), "");

        string hls = MediaFixtures.Fill(cache.Path, MediaFixtures.Hls);

        Assert.StartsWith("#EXTM3U", File.ReadAllText(Path.Combine(hls, "index.m3u8")));
        Assert.Equal([MediaFixtures.Hls], Directory.GetFileSystemEntries(cache.Path).Select(Path.GetFileName));
    }
}
