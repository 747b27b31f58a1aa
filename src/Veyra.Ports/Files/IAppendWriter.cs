namespace Veyra.Ports.Files;

/// <summary>Appends bytes to the end of a file, creating it when missing; any failure is an <see cref="IOException"/>.</summary>
public interface IAppendWriter
{
    void Append(string path, byte[] data, int count);
}
