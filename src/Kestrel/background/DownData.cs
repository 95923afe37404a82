namespace Kestrel;

/// <summary>One file to download: its URL, local path, listed size and MD5.</summary>
public class DownData
{
    public string urlfile = "";
    public string localfile = "";
    public long size;
    public string md5 = "";
}

/// <summary>What one server list needs downloaded, its text, and the local list it replaces.</summary>
public class DownDatas
{
    public List<DownData> list = new();
    public string filetext = "";
    public string srcFile = "";
}
