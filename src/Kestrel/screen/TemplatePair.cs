using System.Numerics;
using System.Text.Json;

namespace Kestrel;

/// <summary>Reads a template's two-number field, written [x, y].</summary>
static class TemplatePair
{
    public static Vector2 Read(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2) throw new FormatException($"'{v}' is not a pair [x, y]");
        return new Vector2(v[0].GetSingle(), v[1].GetSingle());
    }
}
