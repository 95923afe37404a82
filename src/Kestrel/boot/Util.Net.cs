using System.Globalization;
using System.Text;
using Kestrel.Engine;

namespace Kestrel;

public static partial class Util
{
    public static bool NetAvailable => Application.InternetReachability != NetworkReachability.NotReachable;

    public static bool IsWifi => Application.InternetReachability == NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>Whether an address from configuration or a list may be fetched: only http and https ones with a host.</summary>
    public static bool IsWebAddress(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0;

    /// <summary>A blocking form POST; the answer is decoded with its charset (UTF-8 when none). Failures throw.</summary>
    public static string HttpPost(string Url, string postDataStr)
    {
        string data = (postDataStr ?? "").Replace("+", "%2B", StringComparison.Ordinal);
        return EngineHost.Require().Http.PostForm(Url, data);
    }

    /// <summary>Every UTF-8 byte of the text as "%" and two lower-case hexadecimal digits.</summary>
    public static string ConvertToURLUnicode(string str)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(str ?? "");
        var sb = new StringBuilder(bytes.Length * 3);
        foreach (byte b in bytes)
            sb.Append('%').Append(b.ToString("x2", CultureInfo.InvariantCulture));
        return sb.ToString();
    }
}
