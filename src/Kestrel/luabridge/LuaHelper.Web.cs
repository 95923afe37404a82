using System.Collections;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

public static partial class LuaHelper
{
    /// <summary>A GET whose answer nobody reads.</summary>
    public static void WebRequest(object? url)
    {
        if (WebUrl(url, nameof(WebRequest)) is { } address) EngineHost.Require().Http.GetAndForget(address);
    }

    /// <summary>
    /// Downloads an image and hands it to the function as a sprite of the whole texture, pivot in the centre. Nothing
    /// is called when the download fails, the answer is no image, or the host is switched off or gone first.
    /// </summary>
    public static void RequestSpriteFromURL(object? host, object? url, [LuaKeep] object? func)
    {
        const string member = nameof(RequestSpriteFromURL);
        if (!ScriptArgs.Alive<Behaviour>(host, member, "a host component", out var owner)
            || !ScriptArgs.Function(func, member, "a function", out var callback)
            || WebUrl(url, member) is not { } address)
        {
            (func as LuaReference)?.Dispose();
            return;
        }
        // A routine of the engine rather than of the host: one of the host's would never run again once the host went,
        // and the function it holds would be left to the collector.
        EngineHost.Require().Routines.Start(FetchSprite(owner, address, callback));
    }

    static IEnumerator FetchSprite(Behaviour owner, string url, LuaFunction callback)
    {
        using var request = EngineHost.Require().Http.Get(url);
        try
        {
            while (!request.IsDone)
            {
                if (!owner.IsActiveAndEnabled) yield break;
                yield return null;
            }
            // The engine has logged a failed GET already: one line.
            if (request.Error.Length > 0 || !owner.IsActiveAndEnabled) yield break;
            if (request.Texture is not { } texture)
            {
                Debug.LogWarning("RequestSpriteFromURL: the answer of " + new Uri(url).GetLeftPart(UriPartial.Path) + " is no image");
                yield break;
            }
            callback.Call(Sprite.Create(texture));
        }
        finally
        {
            callback.Dispose();
        }
    }

    /// <summary>An http or https address; anything else (a package path, a file) is refused with one warning.</summary>
    static string? WebUrl(object? url, string member)
    {
        if (!ScriptArgs.Text(url, member, "a URL", out var text)) return null;
        if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            return uri.AbsoluteUri;
        Debug.LogWarning(member + ": refused \"" + text + "\": only http and https addresses are fetched");
        return null;
    }
}
