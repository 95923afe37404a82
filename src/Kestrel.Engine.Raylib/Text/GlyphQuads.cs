using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kestrel.Engine.Raylib;

/// <summary>
/// The rlgl calls a glyph quad needs, bound straight to raylib's exports: a line of text makes about eight calls a
/// glyph, and the usual interop transition would cost more than the work in them. Falls back to Raylib-cs's bindings.
/// </summary>
static unsafe class GlyphQuads
{
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void> s_texCoord;
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void> s_vertex;

    static GlyphQuads()
    {
        try
        {
            if (!NativeLibrary.TryLoad(Raylib_cs.Raylib.NativeLibName, typeof(Rlgl).Assembly, null, out var lib)) return;
            if (NativeLibrary.TryGetExport(lib, "rlTexCoord2f", out var texCoord) && NativeLibrary.TryGetExport(lib, "rlVertex2f", out var vertex))
            {
                s_texCoord = (delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void>)texCoord;
                s_vertex = (delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void>)vertex;
            }
        }
        catch (Exception) { }
    }

    /// <summary>One quad in DrawTexturePro's corner order: top-left, bottom-left, bottom-right, top-right.</summary>
    public static void Quad(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1)
    {
        if (s_vertex != null)
        {
            s_texCoord(u0, v0); s_vertex(x0, y0);
            s_texCoord(u0, v1); s_vertex(x0, y1);
            s_texCoord(u1, v1); s_vertex(x1, y1);
            s_texCoord(u1, v0); s_vertex(x1, y0);
            return;
        }
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(x0, y0);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(x0, y1);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(x1, y1);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(x1, y0);
    }
}
