/*
 * Turns raw HTTP pieces into text: response bodies into strings, status codes into readable lines,
 * URLs into a loggable or percent-encoded form. To read a body, a caller picks an encoding with
 * EncodingFor and hands it to Decode, which uses it when no byte-order mark decides. The methods
 * share no changing state, and an unknown charset or status code leads to a fallback, not an
 * exception.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Kestrel.Engine;

/// <summary>Text helpers shared by the HTTP operations.</summary>
internal static class HttpText
{
    private static readonly UTF8Encoding Utf8 = new(false);

    /// <summary>The encoding named by a content type's charset; UTF-8 when absent or unknown.</summary>
    public static Encoding EncodingFor(MediaTypeHeaderValue? contentType) => EncodingFor(contentType?.CharSet);

    public static Encoding EncodingFor(string? charset)
    {
        // The first Trim takes spaces outside the quotes and the last one those inside, so " '
        // utf-8 ' " becomes utf-8.
        charset = charset?.Trim().Trim('"', '\'').Trim();
        if (string.IsNullOrEmpty(charset))
            return Utf8;
        try
        {
            return Encoding.GetEncoding(charset);
        }
        catch (ArgumentException)
        {
            // GetEncoding throws ArgumentException for a name it does not know.
            return Utf8;
        }
    }

    /// <summary>Decodes a body; a byte-order mark wins over the declared charset, as browsers do.</summary>
    public static string Decode(byte[] bytes, Encoding declared)
    {
        if (bytes.Length == 0)
            return "";
        ReadOnlySpan<byte> span = bytes;
        // Each mark is cut off before decoding, or it would stay as U+FEFF at the start of the
        // text.
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            return Utf8.GetString(span[3..]);
        if (span.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE]))
            return Encoding.Unicode.GetString(span[2..]);
        if (span.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF]))
            return Encoding.BigEndianUnicode.GetString(span[2..]);
        return declared.GetString(span);
    }

    /// <summary>"404 Not Found": the status line text, with a name made from the code when the server sent none.</summary>
    public static string StatusLine(HttpResponseMessage response)
    {
        int code = (int)response.StatusCode;
        string? reason = response.ReasonPhrase;
        if (string.IsNullOrWhiteSpace(reason))
            reason = DefaultReason(response.StatusCode);
        return string.IsNullOrEmpty(reason) ? code.ToString(CultureInfo.InvariantCulture) : $"{code} {reason}";
    }

    private static string DefaultReason(HttpStatusCode status)
    {
        string name = status.ToString();
        // An undefined code prints as its digits, such as 599; the empty result makes StatusLine
        // show "599", not "599 599".
        if (name.Length == 0 || char.IsDigit(name[0]))
            return "";
        var text = new StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            // A space goes before each capital but the first, so NotFound becomes "Not Found".
            if (i > 0 && char.IsUpper(name[i]))
                text.Append(' ');
            text.Append(name[i]);
        }
        return text.ToString();
    }

    /// <summary>The URL as it may appear in a log: no user info, query or fragment.</summary>
    public static string ForLog(string url)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) && !uri.IsFile)
            return uri.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped);
        // Relative, unparsable and file URLs are cut at the first ? or #, so a/b?x=1 gives a/b.
        int cut = url.AsSpan().IndexOfAny('?', '#');
        return cut < 0 ? url : url[..cut];
    }

    /// <summary>
    /// Escapes / and : too, so pass one component, not a whole URL. Each UTF-8 byte outside the
    /// unreserved set becomes %XX: é is C3 A9 and gives %C3%A9.
    /// </summary>
    public static string EscapeUrl(string s)
    {
        if (string.IsNullOrEmpty(s))
            return "";
        byte[] bytes = Utf8.GetBytes(s);
        var text = new StringBuilder(bytes.Length * 3);
        foreach (byte b in bytes)
        {
            if (IsUnreserved(b))
            {
                text.Append((char)b);
            }
            else
            {
                text.Append('%');
                text.Append("0123456789ABCDEF"[b >> 4]);
                text.Append("0123456789ABCDEF"[b & 0xF]);
            }
        }
        return text.ToString();
    }

    private static bool IsUnreserved(byte b) =>
        b is >= (byte)'A' and <= (byte)'Z' or >= (byte)'a' and <= (byte)'z' or >= (byte)'0' and <= (byte)'9'
            or (byte)'-' or (byte)'_' or (byte)'.' or (byte)'~';
}
