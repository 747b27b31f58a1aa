using System.Text;
using System.Xml;
using System.Xml.Serialization;

namespace Veyra.Library;

/// <summary>The sidecar record of one media file: what the library learnt about it, kept between runs as XML.</summary>
/// <remarks>Element names (misspellings included) are the stored format; a fresh record holds 0, false and missing values.</remarks>
public class MediaFileInfo
{
    public uint id;
    public uint qualityId;
    public string? sponsorUrl;
    public string? thirdPartyUrl;
    public string? title;
    public string? description;
    public int timeLenght;
    public int lastTime;
    public int lastAudioTrack;
    public string? stereo;
    public int state;
    public int part;
    public ulong size;
    public byte[]? icon;
    public int icon_cols;
    public int icon_rows;
    public byte[]? preview;
    public bool crop;
    public string? displayType;
    public string? displayRatio;
    public int frameWidth;
    public int frameHeight;
    public bool timelineExtracted;

    static readonly XmlSerializer serializer = new(typeof(MediaFileInfo));

    /// <summary>Writes the sidecar document: UTF-8 with a byte-order mark, no indentation, no namespaces.</summary>
    public void Write(Stream stream)
    {
        var settings = new XmlWriterSettings { Encoding = new UTF8Encoding(true), Indent = false };
        using var writer = XmlWriter.Create(stream, settings);
        var noNamespaces = new XmlSerializerNamespaces();
        noNamespaces.Add("", "");
        serializer.Serialize(writer, this, noNamespaces);
    }

    /// <summary>The sidecar document as bytes.</summary>
    public byte[] ToXml()
    {
        using var stream = new MemoryStream();
        Write(stream);
        return stream.ToArray();
    }

    /// <summary>Reads a sidecar document; elements in any order, unknown ones ignored, absent ones at the fresh value.</summary>
    /// <exception cref="InvalidOperationException">The document is not well-formed or its root is not MediaFileInfo.</exception>
    public static MediaFileInfo Read(Stream stream)
    {
        using var reader = XmlReader.Create(stream, new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit });
        return (MediaFileInfo?)serializer.Deserialize(reader)
            ?? throw new InvalidOperationException("The sidecar holds no record.");
    }
}
