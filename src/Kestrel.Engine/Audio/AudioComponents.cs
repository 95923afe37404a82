/*
 * Registers AudioSource for templates with SetField as the callback that puts one JSON field onto
 * a source. The clip field goes through TemplateAssets to LoadClip, which turns a reference into a
 * built-in resource or a package file.
 */
using System.Text.Json;
using Kestrel.Engine.Templates;

namespace Kestrel.Engine;

/// <summary>Template support for the audio components.</summary>
public static class AudioComponents
{
    public static void Register() => ComponentRegistry.Register<AudioSource>("AudioSource", SetField);

    /// <summary>
    /// Returns false for an unknown field name; a value of the wrong JSON kind throws instead.
    /// </summary>
    static bool SetField(AudioSource s, string field, JsonElement v)
    {
        switch (field)
        {
            case "clip": s.Clip = TemplateAssets.Load(v, "audio clip", LoadClip); return true;
            case "loop": s.Loop = v.GetBoolean(); return true;
            case "mute": s.Mute = v.GetBoolean(); return true;
            case "volume": s.Volume = v.GetSingle(); return true;
            case "pitch": s.Pitch = v.GetSingle(); return true;
            case "spatialBlend": s.SpatialBlend = v.GetSingle(); return true;
            case "playOnAwake": s.PlayOnAwake = v.GetBoolean(); return true;
            default: return false;
        }
    }

    /// <summary>A resource name ("Sounds/click") or a file in the package with its extension ("Sounds/click.wav").</summary>
    static AudioClip? LoadClip(string? reference)
    {
        var host = EngineHost.Require();
        if (string.IsNullOrEmpty(reference)) return null;
        bool hasExtension = false;
        // Only a known audio extension counts, so "Sounds/click.v2" still goes to the resource
        // lookup.
        foreach (var ext in AudioClip.Extensions)
            if (reference.EndsWith(ext, StringComparison.OrdinalIgnoreCase)) hasExtension = true;
        if (!hasExtension) return AudioClip.FromResources(reference);
        // Path.Combine would discard the package path for a rooted reference. Whole segments are
        // compared, so "a..b" passes while "../b" is refused.
        if (Path.IsPathRooted(reference) || reference.Split('/', '\\').Contains(".."))
        {
            host.Log.Warning($"audio clip '{reference}' is outside the package");
            return null;
        }
        return AudioClip.LoadFile(Path.Combine(host.Options.PackagePath, reference));
    }
}
