using System.Text;
using System.Xml;
using System.Xml.Serialization;
using Veyra.Core.Util;

namespace Veyra.Library.Folders;

/// <summary>An XML array of strings (the favourites file): read with DTDs prohibited and a size cap, written atomically.</summary>
public static class StringListFile
{
    /// <summary>A file larger than this is not read.</summary>
    public const long MaxBytes = 4L << 20;

    static readonly XmlSerializer serializer = new(typeof(string[]));

    /// <summary>The strings of the file.</summary>
    /// <exception cref="Exception">The file is missing, too large, malformed or carries a DTD.</exception>
    public static string[] Read(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.Length > MaxBytes) throw new InvalidDataException($"{path} holds more than {MaxBytes} bytes");
        using var reader = XmlReader.Create(stream, new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit });
        return (string[]?)serializer.Deserialize(reader) ?? [];
    }

    /// <summary>Replaces the file with the strings, in order, as one UTF-8 document.</summary>
    public static void Write(string path, string[] items)
    {
        using var buffer = new MemoryStream();
        using (var writer = XmlWriter.Create(buffer, new XmlWriterSettings { Encoding = new UTF8Encoding(false), Indent = false }))
            serializer.Serialize(writer, items);
        AtomicFile.WriteAllBytes(path, buffer.ToArray());
    }
}
