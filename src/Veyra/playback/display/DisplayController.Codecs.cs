using Stage.Mathematics;

namespace Veyra.Playback.Display{
    /// <summary>How the two eye views are packed into one video frame.</summary>
    public enum StereoPacking { None = 0, TopBottom = 1, LeftRight = 2, CustomUV = 3 }
}

namespace Veyra.Playback.Display{
    /// <summary>The shape of the room screen a video is shown on.</summary>
    public enum DisplayType { D180 = 0, D360 = 1, Flat = 2, Curved = 3, Sphere = 4, Fisheye = 5, None = 6 }

    /// <summary>Aspect ratio forced on the flat and curved screens; Auto follows the content.</summary>
    public enum AspectRatioMode { Auto = 0, AspectRatio_4_3 = 1, AspectRatio_16_9 = 2, AspectRatio_21_9 = 3 }

    /// <summary>The room screen's controller; this part holds the stored-string codecs of the display
    /// enumerations (sidecars, video records, launch URIs), which need no screen.</summary>
    public partial class DisplayController
    {
        static readonly string[] displayTypeNames = ["180", "360", "FLAT", "CURVED", "SPHERE", "FISHEYE"];
        static readonly string[] stereoPackingNames = ["NONE", "TB", "LR"];
        static readonly string[] ratioNames = ["AUTO", "4:3", "16:9", "21:9"];

        /// <summary>Decodes a stored display type ignoring case; empty or unknown gives None.</summary>
        public static DisplayType String2DisplayType(string? value)
        {
            if (string.IsNullOrEmpty(value)) return DisplayType.None;
            int index = Array.IndexOf(displayTypeNames, value.ToUpperInvariant());
            return index < 0 ? DisplayType.None : (DisplayType)index;
        }

        /// <summary>Encodes a display type; None and unknown values give "".</summary>
        public static string DisplayType2String(DisplayType type) => DisplayType2String((int)type);

        /// <summary>Encodes a display type given as its number; values without a stored string give "".</summary>
        public static string DisplayType2String(int type) =>
            type >= 0 && type < displayTypeNames.Length ? displayTypeNames[type] : "";

        /// <summary>Decodes a stored packing exactly ("LR", "TB"); anything else, lower case included, gives None.</summary>
        public static StereoPacking String2StereoPacking(string? value) => value switch
        {
            "LR" => StereoPacking.LeftRight,
            "TB" => StereoPacking.TopBottom,
            _ => StereoPacking.None,
        };

        /// <summary>Encodes a packing; CustomUV and unknown values give "".</summary>
        public static string StereoPacking2String(StereoPacking packing) => StereoPacking2String((int)packing);

        /// <summary>Encodes a packing given as its number.</summary>
        public static string StereoPacking2String(int packing) =>
            packing >= 0 && packing < stereoPackingNames.Length ? stereoPackingNames[packing] : "";

        /// <summary>Decodes a stored aspect ratio ignoring case; empty, "AUTO" and unknown give Auto.</summary>
        public static AspectRatioMode String2DisplayRatio(string? value) => value?.ToUpperInvariant() switch
        {
            "16:9" => AspectRatioMode.AspectRatio_16_9,
            "4:3" => AspectRatioMode.AspectRatio_4_3,
            "21:9" => AspectRatioMode.AspectRatio_21_9,
            _ => AspectRatioMode.Auto,
        };

        /// <summary>Encodes an aspect ratio mode.</summary>
        public static string DisplayRatio2String(AspectRatioMode mode) => DisplayRatio2String((int)mode);

        /// <summary>Encodes an aspect ratio mode given as its number; unknown values give "".</summary>
        public static string DisplayRatio2String(int mode) =>
            mode >= 0 && mode < ratioNames.Length ? ratioNames[mode] : "";

        /// <summary>One eye's rectangle of a stereo thumbnail: TopBottom halves the height, LeftRight the width.</summary>
        public static Rect CreateSpriteRectForStereoPacking(StereoPacking packing, int textureWidth, int textureHeight, int left, int top)
        {
            var rect = new Rect(left, top, textureWidth, textureHeight);
            if (packing == StereoPacking.TopBottom) rect.Height /= 2;
            else if (packing == StereoPacking.LeftRight) rect.Width /= 2;
            return rect;
        }

        /// <summary>The same for a stored packing text, read exactly ("tb" leaves the rectangle whole).</summary>
        public static Rect CreateSpriteRectForStereoPacking(string? packing, int textureWidth, int textureHeight, int left, int top) =>
            CreateSpriteRectForStereoPacking(String2StereoPacking(packing), textureWidth, textureHeight, left, top);
    }
}
