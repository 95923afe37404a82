/*
 * Set maps an option name to a field and bumps PbEpoch, and ModeFor settles the default mode for
 * one message type. PbPlans reads the same fields to decide whether a call may go to C and whether
 * its cached layout still fits.
 */
namespace Kestrel.Lua.Pb;

/// <summary>
/// Number comes first, so it is the value a new PbOptions starts with.
/// </summary>
enum PbInt64 { Number, String, HexString }

/// <summary>
/// PbPlans.Resolve packs this value into two bits of its options key: a fifth member would be 4,
/// shifted to 8, and collide with the DecodeDefaultArray bit.
/// </summary>
enum PbDefaultMode { Auto, None, Values, Metatable }

/// <summary>The options of one pb state, as pb.option sets them.</summary>
sealed class PbOptions
{
    public bool EnumAsValue;
    public PbInt64 Int64;
    /// <summary>
    /// Either this or EncodeHooks keeps encoding out of the C path.
    /// </summary>
    public bool EncodeOrder;
    /// <summary>
    /// Part of the PbPlans key, since it is copied into the plan; another option that shapes a
    /// layout must join that key too.
    /// </summary>
    public bool EncodeDefaultValues;
    public PbDefaultMode Defaults;
    public bool DecodeDefaultArray;
    public bool DecodeDefaultMessage;
    /// <summary>
    /// Concerns decoding only; EncodeHooks is its counterpart for encoding.
    /// </summary>
    public bool Hooks;
    public bool EncodeHooks;

    /// <summary>Sets the named option; false for a name that is none.</summary>
    public bool Set(string name)
    {
        switch (name)
        {
            case "enum_as_name": EnumAsValue = false; break;
            case "enum_as_value": EnumAsValue = true; break;
            case "int64_as_number": Int64 = PbInt64.Number; break;
            case "int64_as_string": Int64 = PbInt64.String; break;
            case "int64_as_hexstring": Int64 = PbInt64.HexString; break;
            case "encode_order": EncodeOrder = true; break;
            case "no_encode_order": EncodeOrder = false; break;
            case "encode_default_values": EncodeDefaultValues = true; break;
            case "no_encode_default_values": EncodeDefaultValues = false; break;
            case "auto_default_values": Defaults = PbDefaultMode.Auto; break;
            case "no_default_values": Defaults = PbDefaultMode.None; break;
            case "use_default_values": Defaults = PbDefaultMode.Values; break;
            case "use_default_metatable": Defaults = PbDefaultMode.Metatable; break;
            case "decode_default_array": DecodeDefaultArray = true; break;
            case "no_decode_default_array": DecodeDefaultArray = false; break;
            case "decode_default_message": DecodeDefaultMessage = true; break;
            case "no_decode_default_message": DecodeDefaultMessage = false; break;
            case "enable_hooks": Hooks = true; break;
            case "disable_hooks": Hooks = false; break;
            case "enable_enchooks": EncodeHooks = true; break;
            case "disable_enchooks": EncodeHooks = false; break;
            default: return false;
        }
        // Reached for a known name even if the value did not change; an unknown name has returned
        // without touching the epoch.
        PbEpoch.Bump();
        return true;
    }

    /// <summary>Whether new decoded tables of this type get their scalar defaults, stored or through a metatable.</summary>
    public PbDefaultMode ModeFor(PbType t) =>
        Defaults == PbDefaultMode.Auto ? (t.IsProto3 ? PbDefaultMode.Values : PbDefaultMode.None) : Defaults;
}
