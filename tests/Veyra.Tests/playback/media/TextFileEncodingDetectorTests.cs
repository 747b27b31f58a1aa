/*
 * Checks how text bytes are classified by encoding and how a file is then decoded to a string.
 * Detection looks at byte order marks, UTF-8 sequences, line feeds and zero bytes, and the
 * language passed to ReadAsString decides which code page is used when the bytes are neither
 * Unicode nor plain ASCII. Tests that change the detector's settings first create a world, so the
 * change ends with it and the other tests see the defaults.
 */
using System.Text;
using TestSupport;
using static Veyra.Playback.Media.TextFileEncodingDetector;

namespace Veyra.Tests.Playback.Media;

/// <summary>The detector's settings belong to the world that sets them; the defaults hold outside any world.</summary>
public class TextFileEncodingDetectorTests
{
    /// <summary>
    /// The close cases differ by little. C3 as the last byte is a sequence cut short and still
    /// counts as Ascii, but C3 41 is a broken sequence and gives Ansi. The bytes 0A 00 00 0A hold a
    /// line feed in each byte order, so neither UTF-16 form wins and the answer is None.
    /// </summary>
    public static TheoryData<string, byte[], EncodingType> Cases => new()
    {
        { "empty", [], EncodingType.Ascii },
        { "plain letters", "Hello"u8.ToArray(), EncodingType.Ascii },
        { "UTF-8 e acute", [0xC3, 0xA9], EncodingType.Utf8Nobom },
        { "Latin-1 e acute, space, A", [0xE9, 0x20, 0x41], EncodingType.Ansi },
        { "lone lead byte at the end", [0x61, 0x62, 0xC3], EncodingType.Ascii },
        { "UTF-8 mark", [0xEF, 0xBB, 0xBF, 0x41], EncodingType.Utf8Bom },
        { "UTF-16 LE mark", [0xFF, 0xFE, 0x41, 0x00], EncodingType.Utf16LeBom },
        { "UTF-16 BE mark", [0xFE, 0xFF, 0x00, 0x41], EncodingType.Utf16BeBom },
        { "UTF-16 LE line feed", [0x41, 0x00, 0x0A, 0x00], EncodingType.Utf16LeNoBom },
        { "UTF-16 BE line feed", [0x00, 0x41, 0x00, 0x0A], EncodingType.Utf16BeNoBom },
        { "UTF-16 LE by zero bytes", Encoding.Unicode.GetBytes("Hello world"), EncodingType.Utf16LeNoBom },
        { "UTF-16 BE by zero bytes", Encoding.BigEndianUnicode.GetBytes("Hello world"), EncodingType.Utf16BeNoBom },
        { "both line breaks", [0x0A, 0x00, 0x00, 0x0A], EncodingType.None },
        { "zero byte among letters", [0x41, 0x42, 0x00, 0x43, 0x44], EncodingType.None },
        { "invalid continuation", [0xC3, 0x41], EncodingType.Ansi },
        { "cp1251 Cyrillic", Cp1251("Привет"), EncodingType.Ansi },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Detects_the_encoding_of_text_bytes(string name, byte[] bytes, EncodingType expected)
    {
        // The name only labels the row in the test results.
        _ = name;
        Assert.Equal(expected, DetectEncoding(bytes, bytes.Length));
    }

    [Fact]
    public void A_zero_byte_is_skipped_when_it_does_not_suggest_binary()
    {
        byte[] bytes = [0x41, 0x42, 0x00, 0x43, 0x44];
        using var world = TestWorld.Create();
        // With the default setting the same bytes give None, as the table above shows. Here the
        // zero is passed over and the four letters decide.
        NullSuggestsBinary = false;
        Assert.Equal(EncodingType.Ascii, DetectEncoding(bytes, bytes.Length));
    }

    /// <summary>
    /// Both ends, 0 and 100, are refused too. A refused value leaves the defaults of 70 and 10 in
    /// force.
    /// </summary>
    [Theory]
    [InlineData(100)]
    [InlineData(0)]
    [InlineData(-5)]
    public void A_percentage_outside_0_to_100_is_ignored(double value)
    {
        using var world = TestWorld.Create();
        Utf16ExpectedNullPercent = value;
        Utf16UnexpectedNullPercent = value;
        Assert.Equal(70, Utf16ExpectedNullPercent);
        Assert.Equal(10, Utf16UnexpectedNullPercent);
    }

    [Theory]
    [InlineData(EncodingType.Utf8Bom, 3)]
    [InlineData(EncodingType.Utf16LeBom, 2)]
    [InlineData(EncodingType.Utf16BeBom, 2)]
    [InlineData(EncodingType.Utf8Nobom, 0)]
    [InlineData(EncodingType.Ansi, 0)]
    public void Byte_order_mark_lengths(EncodingType type, int length) =>
        Assert.Equal(length, GetBomLengthFromEncodingMode(type));

    /// <summary>
    /// The bytes E9 20 41 appear twice to show the language at work: "й A" under ru, "é A" under
    /// en. Keep a Cp1251 row above the KOI8-U one, since Cp1251 registers the code pages that
    /// GetEncoding looks up there.
    /// </summary>
    public static TheoryData<string, byte[], string, string> Reads => new()
    {
        { "empty file", [], "en", "" },
        { "cp1251 under ru", Cp1251("Привет"), "ru", "Привет" },
        { "Latin-1 under ru is read as cp1251", [0xE9, 0x20, 0x41], "ru", "й A" },
        { "Latin-1 under en", [0xE9, 0x20, 0x41], "en", "é A" },
        { "KOI8-U under ua", Encoding.GetEncoding("KOI8-U").GetBytes("Привіт"), "ua", "Привіт" },
        { "UTF-8 keeps its mark", [0xEF, 0xBB, 0xBF, 0x41], "en", "\uFEFFA" },
        { "UTF-16 LE keeps its mark", [0xFF, 0xFE, 0x41, 0x00], "en", "\uFEFFA" },
        { "binary reads as nothing", [0x41, 0x00, 0x42], "en", "" },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void Reads_a_file_in_the_encoding_found(string name, byte[] bytes, string language, string expected)
    {
        _ = name;
        using var folder = new TempFolder();
        string path = folder.PathOf("cues.srt");
        File.WriteAllBytes(path, bytes);
        Assert.Equal(expected, ReadAsString(path, language));
    }

    private static byte[] Cp1251(string text)
    {
        // .NET does not offer code page 1251 until this provider is registered; registering it
        // again does no harm.
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        return Encoding.GetEncoding(1251).GetBytes(text);
    }
}
