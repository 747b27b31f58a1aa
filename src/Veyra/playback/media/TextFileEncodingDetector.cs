using System.Text;
using Veyra.Core.Util;

namespace Veyra.Playback.Media;

/// <summary>
/// Guesses the character encoding of a text file from its bytes (byte order marks, UTF-8
/// validity, the zero bytes typical of UTF-16) and reads it with the encoding found; single-byte
/// text without a mark is read with a code page chosen by the interface language.
/// </summary>
public static class TextFileEncodingDetector
{
    /// <summary>The encodings the detector tells apart.</summary>
    public enum EncodingType
    {
        None = 0,
        Ansi = 1,
        Ascii = 2,
        Utf8Bom = 3,
        Utf8Nobom = 4,
        Utf16LeBom = 5,
        Utf16LeNoBom = 6,
        Utf16BeBom = 7,
        Utf16BeNoBom = 8,
    }

    private static readonly byte[] _utf16BeBom = [0xFE, 0xFF];
    private static readonly byte[] _utf16LeBom = [0xFF, 0xFE];
    private static readonly byte[] _utf8Bom = [0xEF, 0xBB, 0xBF];

    // The thresholds of one world; outside a world the defaults hold.
    private sealed class Settings
    {
        public bool NullSuggestsBinary = true;
        public double Utf16ExpectedNullPercent = 70, Utf16UnexpectedNullPercent = 10;
    }

    private static Settings Read => WorldState.Find<Settings>() ?? new Settings();
    private static Settings Write => WorldState.Of<Settings>();

    static TextFileEncodingDetector() => Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);

    /// <summary>The interface language key used by <see cref="ReadAsString(string)"/>.</summary>
    public static string CurrentLanguageKey => Veyra.UI.L10n.LocalizationController.instance?.GetCurrentLanguageKeyName() ?? "";

    /// <summary>Whether a zero byte outside UTF-16 means binary data.</summary>
    public static bool NullSuggestsBinary
    {
        get => Read.NullSuggestsBinary;
        set => Write.NullSuggestsBinary = value;
    }

    /// <summary>Share of zero bytes, in percent, expected in the high-byte positions of UTF-16 text; taken only strictly between 0 and 100.</summary>
    public static double Utf16ExpectedNullPercent
    {
        get => Read.Utf16ExpectedNullPercent;
        set { if (value > 0 && value < 100) Write.Utf16ExpectedNullPercent = value; }
    }

    /// <summary>Share of zero bytes, in percent, tolerated in the low-byte positions; taken only strictly between 0 and 100.</summary>
    public static double Utf16UnexpectedNullPercent
    {
        get => Read.Utf16UnexpectedNullPercent;
        set { if (value > 0 && value < 100) Write.Utf16UnexpectedNullPercent = value; }
    }

    /// <summary>Reads the whole file as text in the encoding found, with the current interface language.</summary>
    public static string ReadAsString(string fullPath) => ReadAsString(fullPath, CurrentLanguageKey);

    /// <summary>
    /// Reads the whole file as text in the encoding found; "" for binary data. A byte order mark is
    /// kept: the text then starts with U+FEFF.
    /// </summary>
    public static string ReadAsString(string fullPath, string languageKey)
    {
        byte[] bytes = File.ReadAllBytes(fullPath);
        var type = DetectEncoding(bytes, bytes.Length);
        return GetEncoding(type, languageKey) is { } encoding ? encoding.GetString(bytes) : "";
    }

    /// <summary>The encoding to decode a detected type with; null for <see cref="EncodingType.None"/>.</summary>
    public static Encoding? GetEncoding(EncodingType type, string languageKey) => type switch
    {
        EncodingType.Ansi => languageKey switch
        {
            "ru" => Encoding.GetEncoding(1251),
            "ua" => Encoding.GetEncoding("KOI8-U"),
            _ => Encoding.GetEncoding(1252),
        },
        EncodingType.Ascii => Encoding.ASCII,
        EncodingType.Utf8Bom or EncodingType.Utf8Nobom => new UTF8Encoding(false),
        EncodingType.Utf16LeBom or EncodingType.Utf16LeNoBom => new UnicodeEncoding(false, false),
        EncodingType.Utf16BeBom or EncodingType.Utf16BeNoBom => new UnicodeEncoding(true, false),
        _ => null,
    };

    /// <summary>Length of the byte order mark that an encoding type starts with.</summary>
    public static int GetBomLengthFromEncodingMode(EncodingType encoding) => encoding switch
    {
        EncodingType.Utf8Bom => 3,
        EncodingType.Utf16LeBom or EncodingType.Utf16BeBom => 2,
        _ => 0,
    };

    /// <summary>Guesses the encoding of the first <paramref name="size"/> bytes.</summary>
    public static EncodingType DetectEncoding(byte[] buffer, int size)
    {
        size = Math.Clamp(size, 0, buffer.Length);
        var found = CheckBom(buffer, size);
        if (found == EncodingType.None) found = CheckUtf8(buffer, size);
        if (found == EncodingType.None) found = CheckUtf16LineBreaks(buffer, size);
        if (found == EncodingType.None) found = CheckUtf16ZeroBytes(buffer, size);
        if (found != EncodingType.None) return found;
        if (NullSuggestsBinary && Array.IndexOf(buffer, (byte)0, 0, size) >= 0) return EncodingType.None;
        return EncodingType.Ansi;
    }

    /// <summary>The encoding that a byte order mark at the start names; None without a mark.</summary>
    public static EncodingType CheckBom(byte[] buffer, int size)
    {
        size = Math.Clamp(size, 0, buffer.Length);
        if (size >= 2 && buffer[0] == _utf16LeBom[0] && buffer[1] == _utf16LeBom[1]) return EncodingType.Utf16LeBom;
        if (size >= 2 && buffer[0] == _utf16BeBom[0] && buffer[1] == _utf16BeBom[1]) return EncodingType.Utf16BeBom;
        if (size >= 3 && buffer[0] == _utf8Bom[0] && buffer[1] == _utf8Bom[1] && buffer[2] == _utf8Bom[2]) return EncodingType.Utf8Bom;
        return EncodingType.None;
    }

    private static EncodingType CheckUtf8(byte[] buffer, int size)
    {
        if (size == 0) return EncodingType.Ascii;
        bool continuationSeen = false;
        int i = 0;
        while (i < size)
        {
            byte b = buffer[i++];
            if (b == 0)
            {
                if (NullSuggestsBinary) return EncodingType.None;
                continue;
            }
            if (b < 128) continue;
            int expected = b switch
            {
                >= 194 and <= 223 => 1,
                >= 224 and <= 239 => 2,
                >= 240 and <= 244 => 3,
                _ => -1,
            };
            if (expected < 0) return EncodingType.None;
            // A sequence cut off by the end of the buffer is accepted: the buffer may be a file's head.
            for (int k = 0; k < expected && i < size; k++, i++)
            {
                if (buffer[i] < 128 || buffer[i] > 191) return EncodingType.None;
                continuationSeen = true;
            }
        }
        return continuationSeen ? EncodingType.Utf8Nobom : EncodingType.Ascii;
    }

    private static EncodingType CheckUtf16LineBreaks(byte[] buffer, int size)
    {
        if (size < 2) return EncodingType.None;
        bool littleEndian = false, bigEndian = false;
        for (int i = 0; i + 1 < size; i += 2)
        {
            byte first = buffer[i], second = buffer[i + 1];
            if ((first == 10 || first == 13) && second == 0) littleEndian = true;
            else if (first == 0 && (second == 10 || second == 13)) bigEndian = true;
            if (littleEndian && bigEndian) return EncodingType.None;
        }
        return littleEndian ? EncodingType.Utf16LeNoBom : bigEndian ? EncodingType.Utf16BeNoBom : EncodingType.None;
    }

    private static EncodingType CheckUtf16ZeroBytes(byte[] buffer, int size)
    {
        if (size == 0) return EncodingType.None;
        int even = 0, odd = 0;
        for (int i = 0; i < size; i++)
            if (buffer[i] == 0)
            {
                if (i % 2 == 0) even++;
                else odd++;
            }
        double e = 2.0 * even / size, o = 2.0 * odd / size;
        var settings = Read;
        double expected = settings.Utf16ExpectedNullPercent / 100, unexpected = settings.Utf16UnexpectedNullPercent / 100;
        if (o > expected && e < unexpected) return EncodingType.Utf16LeNoBom;
        if (o < unexpected && e > expected) return EncodingType.Utf16BeNoBom;
        return EncodingType.None;
    }
}
