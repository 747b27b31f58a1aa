namespace Veyra.Sources;

/// <summary>One playable quality of a <see cref="VeyraVideo"/>.</summary>
public partial class VideoSource
{
    /// <summary>Whether the device can decode a source; the cached answer of the capability check.</summary>
    public enum Playable { Undefined = 0, Yes = 1, No = 2, Unknown = 3 }

    public uint id;
    public string? title;
    public string? url;
    public string? audioUrl;
    public int fps;
    public string? size;
    public string? bitrate;
    public string? container;
    public string? downloadUrl;
    public bool error;
    public Format format = new();
    public int width;
    public int height;
    public string? codec;
    public string? profile;
    public string? profileLevel;
    public Playable playable;
    public int maxFrameDimension;

    /// <summary>A copy that shares nothing with this source.</summary>
    public VideoSource Copy()
    {
        var copy = (VideoSource)MemberwiseClone();
        copy.format = (format ?? new Format()).Copy();
        return copy;
    }
}

/// <summary>Projection and stereo description of a video or of one source.</summary>
public class Format
{
    /// <summary>"NONE", "TB" or "LR", compared exactly; anything else means no packing.</summary>
    public string? framePacking;
    /// <summary>"180", "360", "FLAT", "CURVED", "SPHERE" or "FISHEYE", any case; anything else means not set.</summary>
    public string? angle;
    public int hFov;
    public int vFov;
    public float yOffset;
    public float tilt;
    public float lcx;
    public float lcy;
    public float lkx;
    public float lky;
    public float lkz;
    public float lkw;
    public float rcx;
    public float rcy;
    public float rkx;
    public float rky;
    public float rkz;
    public float rkw;
    public float fl;
    public bool isRotated;

    /// <summary>An independent copy.</summary>
    public Format Copy() => (Format)MemberwiseClone();
}

/// <summary>The remote frame sheet of a video (for the public video site: its storyboard description).</summary>
public class ImageTimeline
{
    public string? url;
    public int rows;
    public int cols;

    /// <summary>An independent copy.</summary>
    public ImageTimeline Copy() => (ImageTimeline)MemberwiseClone();
}

/// <summary>The sponsor link offered with a video.</summary>
public class Ads
{
    public string? url;
    public string? title;

    /// <summary>An independent copy.</summary>
    public Ads Copy() => (Ads)MemberwiseClone();
}
