/*
 * Sends WebRequests through one HttpService to an in-process server whose replies come from
 * Answer, and checks what each request holds once it has ended. The exchange runs in the
 * background, but an operation becomes done only inside DeliverCompleted. So tests either step
 * that call through Finish and Run, or wait until FinishedWaiting shows the answer is in and
 * deliver it by hand. xUnit builds a new instance for each test case, so server.Seen starts empty
 * and Assert.Single can count the requests of one test.
 */
using System.Text;
using Stage.Mathematics;
using Stage.Net;
using Stage.Rendering;

namespace Stage.Tests.Net;

public class WebRequestTests : IDisposable
{
    /// <summary>
    /// Twenty bytes, each different, so a slice shows its own offset: position 8 is '8' and
    /// position 10 is 'a', which makes bytes 8-11 read "89ab".
    /// </summary>
    static readonly byte[] fileBytes = Encoding.ASCII.GetBytes("0123456789abcdefghij");

    readonly HttpService http = new();
    readonly TempFolder folder = new();
    readonly LoopbackHttpServer server;
    readonly RefusingPort refusing = new();

    public WebRequestTests() => server = new LoopbackHttpServer(Answer);

    /// <summary>
    /// The service goes first, so requests still held by the server are aborted before the server
    /// closes. The test that disposes the service itself makes this a second call, so
    /// HttpService.Dispose has to accept being called twice.
    /// </summary>
    public void Dispose()
    {
        http.Dispose();
        server.Dispose();
        refusing.Dispose();
        folder.Dispose();
    }

    /// <summary>The test site: a file with ranges, an echo, a missing page, a big page and a page that never answers.</summary>
    static HttpReply Answer(SeenRequest request) => request.Target switch
    {
        "/file" => HttpReply.Ranged(request, fileBytes),
        "/echo" => HttpReply.Text(200, request.BodyText, new Dictionary<string, string> { ["X-Custom-Thing"] = "yes", ["Content-Type"] = "text/plain; charset=utf-8" }),
        "/missing" => HttpReply.Text(404, "no such page"),
        "/big" => new(200, new byte[5000]),
        "/big-unannounced" => new(200, new byte[5000], new Dictionary<string, string> { ["Transfer-Encoding"] = "chunked" }),
        "/image.png" => new(200, png, new Dictionary<string, string> { ["Content-Type"] = "image/png" }),
        "/latin" => new(200, Encoding.Latin1.GetBytes("café"), new Dictionary<string, string> { ["Content-Type"] = "text/plain; charset=iso-8859-1" }),
        _ => new(200) { Hold = HttpReply.Never },
    };

    /// <summary>
    /// Made during static initialisation, and no world is created in this class, so building and
    /// encoding a texture has to work without one.
    /// </summary>
    static readonly byte[] png = MakePng();

    static byte[] MakePng()
    {
        var texture = new Texture2D(3, 2);
        // Pixels run row by row, three to a row: index 2 is (2, 0) and index 5 is (2, 1), the two
        // the texture test reads back. The colours all differ, so swapped rows or columns would
        // show.
        texture.SetPixels32([new(255, 0, 0, 255), new(0, 255, 0, 255), new(0, 0, 255, 255), new(1, 2, 3, 255), new(4, 5, 6, 255), new(7, 8, 9, 255)]);
        return texture.EncodeToPNG();
    }

    /// <summary>Steps frame boundaries until the request is done, as the world's loop would.</summary>
    async Task Finish(WebRequestOperation operation)
    {
        // At most 2000 rounds of 10 ms, some twenty seconds or more, so a request that never ends
        // fails the assertion below instead of hanging the run.
        for (var i = 0; i < 2000 && !operation.IsDone; i++)
        {
            // Nothing else makes the operation done; without this call the loop would run out even
            // with the answer already in.
            http.DeliverCompleted();
            if (!operation.IsDone) await Task.Delay(10);
        }
        Assert.True(operation.IsDone, "the request did not finish");
    }

    /// <summary>
    /// Failed requests come through here too: Finish asks only that the operation is done, so
    /// callers must check Result themselves.
    /// </summary>
    async Task<WebRequest> Run(WebRequest request)
    {
        await Finish(http.Send(request));
        return request;
    }

    [Fact]
    public async Task A_get_carries_its_headers_and_becomes_done_only_at_a_frame_boundary()
    {
        var request = WebRequest.Get(server.Url("/echo"));
        request.SetRequestHeader("User-Agent", "Stage test/1.0");
        request.SetRequestHeader("X-Token", "abc");
        var operation = http.Send(request);
        var completions = 0;
        operation.Completed += _ => completions++;

        // Waits without delivering, to catch the moment when the answer is in but no frame
        // boundary has passed. If the answer never comes the loop just ends, and the assertions
        // after DeliverCompleted fail.
        for (var i = 0; i < 2000 && http.FinishedWaiting == 0; i++) await Task.Delay(10);
        Assert.Equal((false, WebResult.InProgress, 0), (operation.IsDone, request.Result, completions));

        http.DeliverCompleted();
        Assert.True(operation.IsDone);
        Assert.Equal(1, completions);
        Assert.Equal((WebResult.Success, 200L, (string?)null), (request.Result, request.ResponseCode, request.Error));
        var seen = Assert.Single(server.Seen);
        Assert.Equal(("GET", "Stage test/1.0", "abc"), (seen.Method, seen.Headers["User-Agent"], seen.Headers["X-Token"]));
        // Header names are matched without regard to case, both by the getter and by the
        // dictionary, and an absent header reads as null.
        Assert.Equal("yes", request.GetResponseHeader("x-custom-THING"));
        Assert.Equal("yes", request.ResponseHeaders!["X-CUSTOM-THING"]);
        Assert.Null(request.GetResponseHeader("X-Absent"));
    }

    /// <summary>
    /// The file has 20 bytes, so "bytes=16-99" is cut at the last one and gives 16-19, four bytes.
    /// The null row sends no Range header and gets the whole file with status 200 and no
    /// Content-Range.
    /// </summary>
    [Theory]
    [InlineData("bytes=0-0", 206, "0", "bytes 0-0/20")]
    [InlineData("bytes=8-11", 206, "89ab", "bytes 8-11/20")]
    [InlineData("bytes=16-99", 206, "ghij", "bytes 16-19/20")]
    [InlineData(null, 200, "0123456789abcdefghij", null)]
    public async Task A_ranged_get_answers_with_the_part_and_its_content_range(string? range, long status, string body, string? contentRange)
    {
        var request = WebRequest.Get(server.Url("/file"));
        if (range is not null) request.SetRequestHeader("Range", range);
        await Run(request);

        Assert.Equal((WebResult.Success, status, body), (request.Result, request.ResponseCode, Encoding.ASCII.GetString(request.Bytes)));
        Assert.Equal(contentRange, request.GetResponseHeader("content-range"));
        Assert.Equal((ulong)body.Length, request.DownloadedBytes);
    }

    /// <summary>
    /// The range 8-11 gives four bytes. An array of exactly that length is filled and becomes the
    /// body itself; one of five is left at zeros and the body arrives in another array.
    /// </summary>
    [Theory]
    [InlineData(4, true)]
    [InlineData(5, false)]
    public async Task The_answer_reaches_work_off_the_main_thread_before_the_frame_boundary_read_into_a_given_array_of_its_length(int given, bool used)
    {
        var buffer = new byte[given];
        var request = WebRequest.Get(server.Url("/file"));
        request.SetRequestHeader("Range", "bytes=8-11");
        request.ReceiveInto = buffer;
        var operation = http.Send(request);

        // HeadersIn yields the status and Finished the whole answer, both without
        // DeliverCompleted. That is why background work can await them while IsDone is still
        // false.
        Assert.Equal(206L, await request.HeadersIn.WaitAsync(TimeSpan.FromSeconds(30)));
        var answer = await request.Finished.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.False(operation.IsDone);
        Assert.Equal((WebResult.Success, 206L, "bytes 8-11/20", "89ab"), (answer.Result, answer.Code, answer.GetResponseHeader("CONTENT-range"), Encoding.ASCII.GetString(answer.Body)));
        Assert.Equal(used, ReferenceEquals(buffer, answer.Body));
        Assert.Equal(used ? "89ab" : "\0\0\0\0\0", Encoding.ASCII.GetString(buffer));

        await Finish(operation);
        // The request hands out the very array that background readers got, so a write by one is
        // seen by the other.
        Assert.Same(answer.Body, request.Bytes);
    }

    [Fact]
    public async Task Without_an_answer_the_headers_wait_ends_with_no_status()
    {
        var request = WebRequest.Get(refusing.Url("/file"));
        http.Send(request);

        // The wait completes with 0 instead of throwing or hanging, so code awaiting the headers
        // must test for 0 before it goes on to expect a body.
        Assert.Equal(0L, await request.HeadersIn.WaitAsync(TimeSpan.FromSeconds(30)));
        Assert.Equal(WebResult.ConnectionError, (await request.Finished.WaitAsync(TimeSpan.FromSeconds(30))).Result);
    }

    /// <summary>
    /// The kept length is the smaller of the limit and the body: 8 of 20 gives 8, 64 of 20 gives
    /// 20. Cutting is no error in itself, and a 404 stays a ProtocolError with its 12-byte text cut
    /// to 4.
    /// </summary>
    [Theory]
    [InlineData("/file", 8, WebResult.Success, 8)]
    [InlineData("/file", 64, WebResult.Success, 20)]
    [InlineData("/big-unannounced", 100, WebResult.Success, 100)]
    [InlineData("/missing", 4, WebResult.ProtocolError, 4)]
    public async Task A_head_read_takes_only_the_first_bytes_of_the_body(string path, long head, WebResult result, int kept)
    {
        var request = WebRequest.Get(server.Url(path));
        request.HeadBytes = head;
        await Run(request);

        Assert.Equal((result, kept), (request.Result, request.Bytes.Length));
        if (path == "/file") Assert.Equal(fileBytes[..kept], request.Bytes);
    }

    /// <summary>A request that fails: where it goes, and the result, status, error text and body it ends with.</summary>
    public sealed record Failure(string Situation, Func<WebRequestTests, string> Address, WebResult Result, long Status, string Error, string Text = "")
    {
        /// <summary>
        /// Gives each theory case a readable name in place of the record's list of members.
        /// </summary>
        public override string ToString() => Situation;
    }

    /// <summary>
    /// Address is a function of the test instance because this data is static, while the server and
    /// the refusing port belong to the instance that runs the case.
    /// </summary>
    public static TheoryData<Failure> Failures => new()
    {
        new("missing page", t => t.server.Url("/missing"), WebResult.ProtocolError, 404, "404 Not Found", "no such page"),
        new("refusing port", t => t.refusing.Url(), WebResult.ConnectionError, 0, "refused"),
        new("not a web address", _ => "file:///etc/passwd", WebResult.ConnectionError, 0, "Invalid URL"),
        new("announced body above the cap", t => t.server.Url("/big"), WebResult.DataProcessingError, 200, "larger than 1000 bytes"),
        new("unannounced body above the cap", t => t.server.Url("/big-unannounced"), WebResult.DataProcessingError, 200, "larger than 1000 bytes"),
        new("no answer within the time-out", t => t.server.Url("/hang"), WebResult.ConnectionError, 0, "Request timeout"),
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task Failures_end_as_a_result_and_an_error_text(Failure failure)
    {
        var request = WebRequest.Get(failure.Address(this));
        // The limits hold for every row. The 5000-byte pages exceed the cap whether or not their
        // length is announced, while the 12 bytes of "no such page" stay under it and remain
        // readable as text.
        request.MaxBytes = 1000;
        request.TimeoutSeconds = 1;
        await Run(request);

        Assert.Equal((failure.Result, failure.Status), (request.Result, request.ResponseCode));
        // The rows hold fragments such as "refused", not whole messages. Contains also fails on
        // null, so a failure without an error text is caught here.
        Assert.Contains(failure.Error, request.Error, StringComparison.OrdinalIgnoreCase);
        // A body over the cap leaves no partial text behind: those rows expect the empty default
        // although the status is 200.
        Assert.Equal(failure.Text, request.Text);
    }

    [Fact]
    public async Task Parts_are_appended_to_an_existing_file_and_an_error_answer_leaves_it_alone()
    {
        var path = folder.PathOf("clip.mp4.vydownload");
        File.WriteAllText(path, "");
        // The last range passes the end and is cut to 16-19, so the parts are 8, 8 and 4 bytes and
        // together make the 20-byte file. They run one after another because each is appended at
        // the current end.
        foreach (var range in new[] { "bytes=0-7", "bytes=8-15", "bytes=16-23" })
        {
            var part = WebRequest.Get(server.Url("/file"));
            part.SetRequestHeader("Range", range);
            part.DownloadToFile = path;
            await Run(part);
            Assert.Equal(WebResult.Success, part.Result);
            // A body written to a file is not kept in memory as well.
            Assert.Empty(part.Bytes);
        }
        var missing = WebRequest.Get(server.Url("/missing"));
        missing.DownloadToFile = path;
        await Run(missing);

        Assert.Equal(WebResult.ProtocolError, missing.Result);
        // The body of an error answer goes to Text instead of the file, so the parts already saved
        // can still be continued.
        Assert.Equal("no such page", missing.Text);
        Assert.Equal(fileBytes, File.ReadAllBytes(path));
    }

    [Fact]
    public async Task A_texture_request_delivers_the_decoded_image_and_refuses_other_answers()
    {
        var image = await Run(WebRequest.GetTexture(server.Url("/image.png")));
        Assert.Equal(WebResult.Success, image.Result);
        Assert.Equal((3, 2), (image.Texture!.Width, image.Texture.Height));
        Assert.Equal(new Color32(0, 0, 255, 255), image.Texture.GetPixel(2, 0));
        Assert.Equal(new Color32(7, 8, 9, 255), image.Texture.GetPixel(2, 1));

        // The echo answers 200 with plain text, so the exchange itself works and it is the missing
        // image that turns the result into a DataProcessingError.
        var text = await Run(WebRequest.GetTexture(server.Url("/echo")));
        Assert.Equal((WebResult.DataProcessingError, 200L), (text.Result, text.ResponseCode));
        Assert.Null(text.Texture);
        Assert.Null((await Run(WebRequest.GetTexture(server.Url("/missing")))).Texture);
    }

    [Fact]
    public async Task A_file_that_cannot_be_written_is_a_data_processing_error()
    {
        var request = WebRequest.Get(server.Url("/file"));
        // The folders in this path do not exist and are not created for the download. The status
        // stays 200 because the server did answer; only the writing failed.
        request.DownloadToFile = folder.PathOf("no/such/folder/file.bin");
        await Run(request);
        Assert.Equal((WebResult.DataProcessingError, 200L), (request.Result, request.ResponseCode));
        Assert.Contains("file.bin", request.Error);
    }

    [Fact]
    public async Task A_form_of_text_fields_goes_url_encoded()
    {
        var form = new WebForm();
        form.AddField("sessionId", "a b");
        form.AddField("description", "x&y=z/ü");
        await Run(WebRequest.Post(server.Url("/echo"), form));

        var seen = Assert.Single(server.Seen);
        Assert.Equal("POST", seen.Method);
        Assert.Equal("application/x-www-form-urlencoded", seen.Headers["Content-Type"]);
        // A space becomes '+', and '&', '=' and '/' are escaped so that they cannot split the
        // value into further fields. The letter ü goes as its two UTF-8 bytes, C3 BC.
        Assert.Equal("sessionId=a+b&description=x%26y%3Dz%2F%C3%BC", seen.BodyText);
    }

    [Fact]
    public async Task A_form_with_binary_data_goes_multipart_with_the_default_file_name_and_type()
    {
        // One binary field is enough to make the whole form multipart, the text field included.
        // Without a given name and type the part gets the field name plus ".dat" and
        // application/octet-stream.
        var form = new WebForm();
        form.AddField("description", "boom");
        form.AddBinaryData("screenshot", [0xFF, 0xD8, 0x00, 0x01]);
        form.AddBinaryData("log", "text"u8.ToArray(), "log.txt", "text/plain");
        await Run(WebRequest.Post(server.Url("/echo"), form));

        var seen = Assert.Single(server.Seen);
        Assert.StartsWith("multipart/form-data; boundary=", seen.Headers["Content-Type"]);
        var boundary = seen.Headers["Content-Type"].Split("boundary=")[1].Trim('"');
        // Splitting leaves an empty piece before the first boundary and the closing "--" after the
        // last, which [1..^1] drops. Latin-1 turns each byte into one character, so the binary
        // bytes can be compared as text.
        var parts = Encoding.Latin1.GetString(seen.Body).Split("--" + boundary)[1..^1].Select(p => p.Trim('\r', '\n')).ToArray();
        Assert.Equal(3, parts.Length);
        Assert.Contains("Content-Disposition: form-data; name=\"description\"", parts[0]);
        Assert.EndsWith("\r\n\r\nboom", parts[0]);
        Assert.Contains("Content-Disposition: form-data; name=\"screenshot\"; filename=\"screenshot.dat\"", parts[1]);
        Assert.Contains("Content-Type: application/octet-stream", parts[1]);
        Assert.EndsWith("\r\n\r\n\u00FF\u00D8\u0000\u0001", parts[1]);
        Assert.Contains("filename=\"log.txt\"", parts[2]);
        Assert.Contains("Content-Type: text/plain", parts[2]);
    }

    [Fact]
    public async Task Raw_bytes_are_posted_with_their_content_type_and_text_follows_the_charset()
    {
        var post = await Run(WebRequest.Post(server.Url("/echo"), "{\"a\":1}"u8.ToArray(), "application/json"));
        // Has to come before the second request, which would add another entry to Seen and make
        // Assert.Single fail.
        Assert.Equal("application/json", Assert.Single(server.Seen).Headers["Content-Type"]);
        Assert.Equal("{\"a\":1}", post.Text);

        // In this charset é is the single byte E9, which is not valid UTF-8 here, so the text
        // comes out right only if the charset of the answer is followed.
        var latin = await Run(WebRequest.Get(server.Url("/latin")));
        Assert.Equal("café", latin.Text);
    }

    [Fact]
    public async Task An_aborted_request_ends_as_a_connection_error_at_the_next_frame_boundary()
    {
        var request = WebRequest.Get(server.Url("/hang"));
        var operation = http.Send(request);
        // Waits until the server has seen the request, so that the abort meets one in flight and
        // not one still to be sent.
        for (var i = 0; i < 2000 && server.Seen.IsEmpty; i++) await Task.Delay(10);
        request.Abort();
        await Finish(operation);
        Assert.Equal((WebResult.ConnectionError, "Request aborted"), (request.Result, request.Error));
    }

    [Fact]
    public async Task Disposing_the_service_aborts_requests_in_flight()
    {
        var operation = http.Send(WebRequest.Get(server.Url("/hang")));
        for (var i = 0; i < 2000 && server.Seen.IsEmpty; i++) await Task.Delay(10);
        http.Dispose();
        // Disposal ends the request in the background but delivers nothing: it waits as finished
        // while its operation stays undone, as no DeliverCompleted follows.
        for (var i = 0; i < 2000 && http.FinishedWaiting == 0; i++) await Task.Delay(10);

        Assert.Equal(1, http.FinishedWaiting);
        Assert.False(operation.IsDone);
        Assert.Throws<ObjectDisposedException>(() => http.Send(WebRequest.Get(server.Url("/echo"))));
    }

    [Fact]
    public async Task A_failing_completion_handler_does_not_keep_other_requests_from_finishing()
    {
        var first = http.Send(WebRequest.Get(server.Url("/echo")));
        var second = http.Send(WebRequest.Get(server.Url("/file")));
        first.Completed += _ => throw new InvalidOperationException("handler bug");
        second.Completed += _ => throw new InvalidOperationException("handler bug");
        // Both must be waiting so that a single DeliverCompleted handles them. Since both handlers
        // throw, the order does not matter: whichever comes first, the other must still finish and
        // the call itself must not throw.
        for (var i = 0; i < 2000 && http.FinishedWaiting < 2; i++) await Task.Delay(10);

        http.DeliverCompleted();
        Assert.True(first.IsDone && second.IsDone);
    }

    [Fact]
    public async Task A_request_is_sent_once_and_fixed_once_sent()
    {
        var request = WebRequest.Get(server.Url("/echo"));
        // A line break in a value would start a header of its own, so it is refused when set. The
        // request stays usable and is sent next.
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader("X-Evil", "a\r\nInjected: 1"));
        await Run(request);
        Assert.Throws<InvalidOperationException>(() => http.Send(request));
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("X-Late", "1"));
    }
}
