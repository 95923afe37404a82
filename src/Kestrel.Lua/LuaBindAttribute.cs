namespace Kestrel.Lua;

/// <summary>
/// Marks a class, struct or enum for Lua: the generator emits its wrappers. Scripts see it under its namespace
/// ("Kestrel.X", "KZTools.X", or a global for the global namespace) unless a Lua name is given.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum | AttributeTargets.Interface, Inherited = false)]
public sealed class LuaBindAttribute : Attribute
{
    public LuaBindAttribute() { }
    public LuaBindAttribute(string luaName) => LuaName = luaName;
    public string? LuaName { get; }
}

/// <summary>Binds a type of another assembly (an engine class, for instance) as if it were marked with <see cref="LuaBindAttribute"/>.</summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class LuaBindTypeAttribute : Attribute
{
    public LuaBindTypeAttribute(Type type) => Type = type;
    public LuaBindTypeAttribute(Type type, string luaName) : this(type) => LuaName = luaName;
    public Type Type { get; }
    public string? LuaName { get; }

    /// <summary>Public members to leave out (the type's own source cannot carry <see cref="LuaHideAttribute"/>): a name leaves out
    /// every member of that name, a signature as the build's diagnostics write it ("New(System.ReadOnlySpan&lt;float&gt;)") one overload.</summary>
    public string[]? Hide { get; set; }
}

/// <summary>Keeps a public member out of the generated wrappers.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Constructor)]
public sealed class LuaHideAttribute : Attribute;

/// <summary>
/// Marks a parameter whose Lua table or function (a <see cref="LuaTable"/>, <see cref="LuaFunction"/>, or one that
/// arrives as <c>object</c>) the member keeps past the call: the handle becomes the member's to release. Handles of
/// unmarked parameters are released by the binding as soon as the call returns.
/// </summary>
[AttributeUsage(AttributeTargets.Parameter)]
public sealed class LuaKeepAttribute : Attribute;
