/*
 * Supplies the machine's name, model and identifier that SystemInfo passes on. The model is read
 * from a system file when the object is made. The identifier is worked out on first use and kept
 * in m_id, from a machine-id file if one can be read, otherwise through the preferences store.
 */
using System.Security.Cryptography;
using System.Text;

namespace Kestrel.Engine;

/// <summary>The device's model and a stable identifier.</summary>
public sealed class DeviceFacts
{
    const string IdKey = "kestrel.device_id";

    readonly PrefsStore m_prefs;
    string? m_id;

    internal DeviceFacts(PrefsStore prefs) => m_prefs = prefs;

    public string Model { get; } = ReadModel();

    public string Name => Environment.MachineName;

    public string OperatingSystem => System.Runtime.InteropServices.RuntimeInformation.OSDescription;

    /// <summary>A hash of the machine id, so the raw id never leaves the machine; a stored random one where there is none.</summary>
    public string UniqueIdentifier => m_id ??= ReadMachineId() ?? StoredId();

    /// <summary>
    /// An empty string counts as not stored yet, so only the first call makes an id and later ones
    /// read it back.
    /// </summary>
    string StoredId()
    {
        var id = m_prefs.GetString(IdKey);
        if (id.Length == 0)
        {
            // 16 random bytes give 32 hex digits, the length the machine-id hash is cut to.
            id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            m_prefs.SetString(IdKey, id);
        }
        return id;
    }

    static string? ReadMachineId()
    {
        foreach (var path in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            // A missing, unreadable or blank file moves the loop on to the next path.
            try
            {
                var raw = File.ReadAllText(path).Trim();
                if (raw.Length > 0) return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("kestrel:" + raw)))[..32];
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return null;
    }

    static string ReadModel()
    {
        try
        {
            var model = File.ReadAllText("/sys/devices/virtual/dmi/id/product_name").Trim();
            if (model.Length > 0) return model;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return "Desktop PC";
    }
}
