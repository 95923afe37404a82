/*
 * Converts field values for component setters: colours from hex strings, vectors from number
 * arrays. A wrong shape throws, which TemplateInstantiator.Build catches and reports as a warning,
 * losing only that field.
 */
using System.Numerics;
using System.Text.Json;

namespace Kestrel.Engine.Templates;

/// <summary>Reads the value shapes that component fields share: colours and vectors as number arrays.</summary>
internal static class TemplateValues
{
    public static Color Color(JsonElement v) =>
        Engine.Color.TryParseHex(v.ValueKind == JsonValueKind.String ? v.GetString() : null, out var c) ? c : throw new FormatException($"'{v}' is not a #RRGGBB[AA] colour");

    public static Vector2 Vector2(JsonElement v)
    {
        var a = Floats(v, 2);
        return new Vector2(a[0], a[1]);
    }

    public static Vector4 Vector4(JsonElement v)
    {
        var a = Floats(v, 4);
        return new Vector4(a[0], a[1], a[2], a[3]);
    }

    static float[] Floats(JsonElement v, int count)
    {
        // The length must match exactly: three numbers for a Vector2 are rejected, not cut short.
        // A non-number element throws from GetSingle instead.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count) throw new FormatException($"'{v}' is not an array of {count} numbers");
        var a = new float[count];
        for (int i = 0; i < count; i++) a[i] = v[i].GetSingle();
        return a;
    }
}
