/*
 * Turns a textual codec description (name, profile, level) into the MIME type and numeric profile
 * and level constants that Android's media API uses. The shared TryParse does the work, and each
 * subclass supplies only its MIME type, accepted names and two lookup tables. The tables are fixed
 * after construction and parsing keeps no state, so one parser can serve many calls. Level tables
 * repeat the enum values as plain numbers, so an enum and its table must be changed together.
 */
using System.Collections.Frozen;
using System.Globalization;

namespace Veyra.Playback.Media;

/// <summary>
/// The common parse of the four codec parsers: an exact name, a lower-cased profile text and a
/// decimal level whose digits are major and minor level ("41" is 4.1).
/// </summary>
public abstract class CodecParser : ICodec
{
    /// <summary>
    /// Written to the result for any accepted alias, so "avc1" and "avc" both come out as
    /// "video/avc".
    /// </summary>
    protected abstract string MimeType { get; }
    /// <summary>
    /// Compared exactly, including case: "avc" is found, "AVC" is not.
    /// </summary>
    protected abstract IReadOnlyList<string> Names { get; }
    /// <summary>
    /// Keys must be lower case, because TryParse lower-cases the profile text before the lookup.
    /// </summary>
    protected abstract IReadOnlyDictionary<string, int> Profiles { get; }
    /// <summary>
    /// Keys are the level digits read as one integer, with no trailing zero for a whole level: 4 is
    /// level 4, while 40 is not a key.
    /// </summary>
    protected abstract IReadOnlyDictionary<int, int> Levels { get; }

    /// <summary>True when the name is known and both profile and level map to known values.</summary>
    public bool TryParse(string name, string profile, string level, out NativeCodecInfo info)
    {
        // An unknown name leaves profile and level at 0, not -1, so those two numbers mean
        // something only when the name was recognised.
        info = default;
        if (name == null || !Names.Contains(name))
        {
            info.name = "";
            return false;
        }
        // From here the result is filled even if parsing fails: a known name with an unknown
        // profile still returns the MIME type, with -1 for the part that did not map. For
        // AndroidAVC, "avc1", "High", "41" gives "video/avc", 8, 4096 and true.
        info.name = MimeType;
        info.profile = profile != null && Profiles.TryGetValue(profile.ToLowerInvariant(), out int p) ? p : -1;
        // Null, empty or non-integer text such as "4.1" fails the parse and gives -1, as does a
        // number missing from the table. The invariant culture keeps the result independent of the
        // device's language.
        info.level = int.TryParse(level, NumberStyles.Integer, CultureInfo.InvariantCulture, out int number)
                     && Levels.TryGetValue(number, out int l) ? l : -1;
        return info.profile != -1 && info.level != -1;
    }
}

/// <summary>H.264 descriptions.</summary>
public sealed class AndroidAVC : CodecParser
{
    public enum AVCProfile
    {
        /// <summary>
        /// The values equal Android's AVC profile constants, one bit each, so they must not be
        /// renumbered. Unknown matches the -1 that TryParse reports.
        /// </summary>
        Unknown = -1, AVCProfileBaseline = 1, AVCProfileMain = 2, AVCProfileExtended = 4, AVCProfileHigh = 8,
        AVCProfileHigh10 = 16, AVCProfileHigh422 = 32, AVCProfileHigh444 = 64,
        AVCProfileConstrainedBaseline = 65536, AVCProfileConstrainedHigh = 524288,
    }

    public enum AVCLevel
    {
        Unknown = -1, AVCLevel1 = 1, AVCLevel1b = 2, AVCLevel11 = 4, AVCLevel12 = 8, AVCLevel13 = 16, AVCLevel2 = 32,
        AVCLevel21 = 64, AVCLevel22 = 128, AVCLevel3 = 256, AVCLevel31 = 512, AVCLevel32 = 1024, AVCLevel4 = 2048,
        AVCLevel41 = 4096, AVCLevel42 = 8192, AVCLevel5 = 16384, AVCLevel51 = 32768, AVCLevel52 = 65536,
    }

    public const string NativeAVCName = "video/avc";
    /// <summary>
    /// The native name is in the list too, so a description that already carries the MIME type
    /// parses as well.
    /// </summary>
    public static readonly string[] KnownCodecNames = ["avc", "avc1", "video/avc1", "video/avc"];
    /// <summary>
    /// Only these three texts are accepted; the enum's other profiles have no text here and come
    /// out as -1.
    /// </summary>
    public static readonly FrozenDictionary<string, AVCProfile> StringToProfileAccordance = new Dictionary<string, AVCProfile>
    {
        ["high"] = AVCProfile.AVCProfileHigh, ["main"] = AVCProfile.AVCProfileMain, ["baseline"] = AVCProfile.AVCProfileBaseline,
    }.ToFrozenDictionary();
    /// <summary>
    /// Starts at level 3: "31" gives 512, but "21" gives -1 and a failed parse although the enum
    /// has AVCLevel21.
    /// </summary>
    private static readonly FrozenDictionary<int, int> levels = new Dictionary<int, int>
    {
        [3] = 256, [31] = 512, [32] = 1024, [4] = 2048, [41] = 4096, [42] = 8192, [5] = 16384, [51] = 32768, [52] = 65536,
    }.ToFrozenDictionary();

    protected override string MimeType => NativeAVCName;
    protected override IReadOnlyList<string> Names => KnownCodecNames;
    /// <summary>
    /// Built once per parser instance, copying the typed table into the plain integers the base
    /// class looks up.
    /// </summary>
    protected override IReadOnlyDictionary<string, int> Profiles { get; } = StringToProfileAccordance.ToDictionary(p => p.Key, p => (int)p.Value);
    protected override IReadOnlyDictionary<int, int> Levels => levels;
}

/// <summary>H.265 descriptions.</summary>
public sealed class AndroidHEVC : CodecParser
{
    public enum HEVCProfile { Unknown = -1, HEVCProfileMain = 1, HEVCProfileMain10 = 2, HEVCProfileMainStill = 4, HEVCProfileMain10HDR10 = 4096 }

    public enum HEVCLevel
    {
        /// <summary>
        /// Main tier values rise by a factor of four, because Android gives the bits between them
        /// to the high tier levels.
        /// </summary>
        Unknown = -1, HEVCMainTierLevel1 = 1, HEVCMainTierLevel2 = 4, HEVCMainTierLevel21 = 16, HEVCMainTierLevel3 = 64,
        HEVCMainTierLevel31 = 256, HEVCMainTierLevel4 = 1024, HEVCMainTierLevel41 = 4096, HEVCMainTierLevel5 = 16384,
        HEVCMainTierLevel51 = 65536, HEVCMainTierLevel52 = 262144, HEVCMainTierLevel6 = 1048576,
        HEVCMainTierLevel61 = 4194304, HEVCMainTierLevel62 = 16777216,
    }

    public const string NativeHEVCName = "video/hevc";
    public static readonly string[] KnownCodecNames = ["hevc", "hvc1", "hevc1", "video/hevc", "video/hvc1", "video/hevc1"];
    /// <summary>
    /// The text must match without separators: "Main10" is found after lower-casing, "main 10" is
    /// not.
    /// </summary>
    public static readonly FrozenDictionary<string, HEVCProfile> StringToProfileAccordance = new Dictionary<string, HEVCProfile>
    {
        ["main"] = HEVCProfile.HEVCProfileMain, ["main10"] = HEVCProfile.HEVCProfileMain10, ["main10hdr10"] = HEVCProfile.HEVCProfileMain10HDR10,
    }.ToFrozenDictionary();
    /// <summary>
    /// The same digits give other numbers than for H.264: "31" is 256 here and 512 there, so a
    /// level value can be read only together with its codec name.
    /// </summary>
    private static readonly FrozenDictionary<int, int> levels = new Dictionary<int, int>
    {
        [3] = 64, [31] = 256, [4] = 1024, [41] = 4096, [5] = 16384, [51] = 65536, [52] = 262144, [6] = 1048576,
        [61] = 4194304, [62] = 16777216,
    }.ToFrozenDictionary();

    protected override string MimeType => NativeHEVCName;
    protected override IReadOnlyList<string> Names => KnownCodecNames;
    protected override IReadOnlyDictionary<string, int> Profiles { get; } = StringToProfileAccordance.ToDictionary(p => p.Key, p => (int)p.Value);
    protected override IReadOnlyDictionary<int, int> Levels => levels;
}

/// <summary>VP8 descriptions.</summary>
public sealed class AndroidVP8 : CodecParser
{
    public enum VP8Profile { Unknown = -1, VP8ProfileMain = 1 }

    public enum VP8Level { Unknown = -1, VP8Level_Version0 = 1, VP8Level_Version1 = 2, VP8Level_Version2 = 4, VP8Level_Version3 = 8 }

    public const string NativeVP8Name = "video/x-vnd.on2.vp8";
    public static readonly string[] KnownCodecNames = ["vp8", "video/vp8", "v_vp8", "video/v_vp8", "video/x-vnd.on2.vp8"];
    public static readonly FrozenDictionary<string, VP8Profile> StringToProfileAccordance = new Dictionary<string, VP8Profile> { ["main"] = VP8Profile.VP8ProfileMain }.ToFrozenDictionary();
    /// <summary>
    /// Here the level is the VP8 version, 0 to 3, and 0 is a valid input: "0" gives 1, whereas
    /// empty text gives -1.
    /// </summary>
    private static readonly FrozenDictionary<int, int> levels = new Dictionary<int, int> { [0] = 1, [1] = 2, [2] = 4, [3] = 8 }.ToFrozenDictionary();

    protected override string MimeType => NativeVP8Name;
    protected override IReadOnlyList<string> Names => KnownCodecNames;
    protected override IReadOnlyDictionary<string, int> Profiles { get; } = StringToProfileAccordance.ToDictionary(p => p.Key, p => (int)p.Value);
    protected override IReadOnlyDictionary<int, int> Levels => levels;
}

/// <summary>VP9 descriptions.</summary>
public sealed class AndroidVP9 : CodecParser
{
    /// <summary>
    /// The HDR variants have bits of their own rather than combining a profile with a flag: 2hdr is
    /// 4096, not 4 plus something.
    /// </summary>
    public enum VP9Profile { Unknown = -1, VP9Profile0 = 1, VP9Profile1 = 2, VP9Profile2 = 4, VP9Profile3 = 8, VP9Profile2HDR = 4096, VP9Profile3HDR = 8192 }

    public enum VP9Level
    {
        Unknown = -1, VP9Level1 = 1, VP9Level11 = 2, VP9Level2 = 4, VP9Level21 = 8, VP9Level3 = 16, VP9Level31 = 32,
        VP9Level4 = 64, VP9Level41 = 128, VP9Level5 = 256, VP9Level51 = 512, VP9Level52 = 1024, VP9Level6 = 2048,
        VP9Level61 = 4096, VP9Level62 = 8192,
    }

    public const string NativeVP9Name = "video/x-vnd.on2.vp9";
    public static readonly string[] KnownCodecNames = ["vp9", "video/vp9", "v_vp9", "video/v_vp9", "video/x-vnd.on2.vp9"];
    /// <summary>
    /// Profiles are keyed by their bare number as text, so "2" gives 4 and "2HDR" gives 4096, while
    /// "profile2" is unknown.
    /// </summary>
    public static readonly FrozenDictionary<string, VP9Profile> StringToProfileAccordance = new Dictionary<string, VP9Profile>
    {
        ["0"] = VP9Profile.VP9Profile0, ["1"] = VP9Profile.VP9Profile1, ["2"] = VP9Profile.VP9Profile2,
        ["2hdr"] = VP9Profile.VP9Profile2HDR, ["3"] = VP9Profile.VP9Profile3, ["3hdr"] = VP9Profile.VP9Profile3HDR,
    }.ToFrozenDictionary();
    /// <summary>
    /// Covers each level of the enum, from "1" to "62"; "61" gives 4096, the number that stands for
    /// level 4.1 in the H.264 and H.265 tables.
    /// </summary>
    private static readonly FrozenDictionary<int, int> levels = new Dictionary<int, int>
    {
        [1] = 1, [11] = 2, [2] = 4, [21] = 8, [3] = 16, [31] = 32, [4] = 64, [41] = 128, [5] = 256, [51] = 512,
        [52] = 1024, [6] = 2048, [61] = 4096, [62] = 8192,
    }.ToFrozenDictionary();

    protected override string MimeType => NativeVP9Name;
    protected override IReadOnlyList<string> Names => KnownCodecNames;
    protected override IReadOnlyDictionary<string, int> Profiles { get; } = StringToProfileAccordance.ToDictionary(p => p.Key, p => (int)p.Value);
    protected override IReadOnlyDictionary<int, int> Levels => levels;
}
