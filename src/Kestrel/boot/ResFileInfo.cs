namespace KZTools;

/// <summary>One file of a file list: its relative path, MD5 and size.</summary>
public class ResFileInfo
{
    public string fileName;
    public string md5;
    public int size;

    public ResFileInfo(string fileName, string md5, int size)
    {
        this.fileName = fileName;
        this.md5 = md5;
        this.size = size;
    }

    /// <summary>Whether this file's listed MD5 is <paramref name="digest"/>; publishers write hex digits in either case.</summary>
    public bool HasMd5(string digest) => string.Equals(md5, digest, StringComparison.OrdinalIgnoreCase);

    public string Desc => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}|{1}|{2}", fileName, md5, size);

    public override string ToString() => Desc;
}

public enum ResCheckRst
{
    SUCCESS = 0,
    LOW_VERSION = 1,
}

public enum ResCheckType
{
    VERIFY = 0,
    CHECKUPDATE = 1,
    DOWNLOAD = 2,
}
