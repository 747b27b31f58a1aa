/*
 * Checks that JsonFileUtil writes and reads a record, and that failures come back as a result or a
 * log line instead of an exception. Each test creates a world first, because LogCapture listens to
 * the current world's log.
 */
using Stage.Core;
using Stage.Hosting;
using Veyra.Core.Util;

namespace Veyra.Tests.Core.Util;

public class JsonFileUtilTests
{
    /// <summary>
    /// The data sits in public fields, not properties, so the round trip works only if the
    /// serializer includes fields.
    /// </summary>
    public sealed class History
    {
        public string url = "";
        public int visits;
    }

    [Fact]
    public void Written_record_reads_back_and_ends_with_a_line_end()
    {
        using var world = TestWorld.Create();
        using var dir = new TempFolder();
        string file = Path.Combine(dir.Path, "history.json");

        JsonFileUtil.WriteFile(file, new History { url = "https://example.com", visits = 3 });

        Assert.True(JsonFileUtil.TryReadFile(file, out History? back));
        Assert.Equal(("https://example.com", 3), (back!.url, back.visits));
        Assert.EndsWith("}" + Environment.NewLine, File.ReadAllText(file));
        Assert.Equal([file], Directory.GetFiles(dir.Path)); // no temporary file left behind
    }

    [Fact]
    public void Missing_file_is_false_without_a_log_line()
    {
        using var world = TestWorld.Create();
        using var log = new LogCapture();

        Assert.False(JsonFileUtil.TryReadFile("/nonexistent/history.json", out History? record));
        Assert.Null(record);
        // Plain log lines are allowed; a warning or an error would fail the test, since a missing
        // file is a normal case.
        Assert.DoesNotContain(log.Lines, l => l.Type != LogType.Log);
    }

    [Fact]
    public void Unreadable_JSON_is_false_with_an_error_and_the_file_is_kept()
    {
        using var world = TestWorld.Create();
        using var log = new LogCapture();
        using var dir = new TempFolder();
        // The JSON breaks off where a value should follow, so parsing must fail.
        string file = dir.File("history.json", "{ \"url\": ");

        Assert.False(JsonFileUtil.TryReadFile(file, out History? _));

        // The message has a fixed "\r\n" on every platform, unlike the line end of the written
        // file.
        Assert.StartsWith($"Error due reading the file {file}:\r\n", Assert.Single(log.Of(LogType.Error)));
        Assert.Equal("{ \"url\": ", File.ReadAllText(file));
    }

    [Fact]
    public void Failed_write_is_logged_not_thrown()
    {
        using var world = TestWorld.Create();
        using var log = new LogCapture();
        using var dir = new TempFolder();

        // The parent folder does not exist, which makes the write fail.
        JsonFileUtil.WriteFile(Path.Combine(dir.Path, "missing-folder", "history.json"), new History());

        Assert.StartsWith("Error due writing the file ", Assert.Single(log.Of(LogType.Error)));
    }
}
