using System.Diagnostics.CodeAnalysis;

// The scripts read and write these statics by name through the binding (settings, the server configuration, the
// scene roots, the singletons the boot flow hands them), so they stay public mutable fields.
[assembly: SuppressMessage("Usage", "CA2211", Scope = "type", Target = "~T:Kestrel.AppConst", Justification = "Start-up settings and server configuration that scripts read and write.")]
[assembly: SuppressMessage("Usage", "CA2211", Scope = "type", Target = "~T:Kestrel.GameManager", Justification = "Scene roots and boot flags that scripts read and write.")]
[assembly: SuppressMessage("Usage", "CA2211", Scope = "type", Target = "~T:GameDefine", Justification = "Game settings that scripts read and write, and the AES key text the host sets.")]
[assembly: SuppressMessage("Usage", "CA2211", Scope = "type", Target = "~T:Kestrel.SocketClient", Justification = "loggedIn, which scripts read and write.")]
[assembly: SuppressMessage("Usage", "CA2211", Scope = "type", Target = "~T:KZTools.ResourceManager", Justification = "instance and the mode flags scripts see.")]
[assembly: SuppressMessage("Usage", "CA2211", Scope = "type", Target = "~T:KZTools.ResourcesChecker", Justification = "instance and agreeDownLoad, set by the update-message command and seen by scripts.")]
