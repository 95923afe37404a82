namespace Kestrel;

/// <summary>A reader over one received frame.</summary>
public interface IReader
{
    void Reset(byte[] bytes, int length);
    byte[] ReadBytesAll();
    void close();
    short ReadInt16();
    int ReadInt32();
}
