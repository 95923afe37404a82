/*
 * Fixes the strings that join a sender to its command. DefaultMessageDispatcher compares names
 * exactly, including case, so a notification must be registered, sent and removed under the same
 * constant to reach its handler.
 */
namespace Kestrel;

/// <summary>Notification names.</summary>
public static class NotiConst
{
    public const string START_UP = "StartUp";
    public const string START_FirstPage = "StartFirst";
    public const string START_Game = "StartGame";
    public const string START_Login = "StartLogin";
    public const string DISPATCH_MESSAGE = "DispatchMessage";
    public const string NETSTATE_MESSAGE = "NetStateMessage";
    public const string INIT_EXTRACT = "InitExtract";
    public const string UPDATE_MESSAGE = "UpdateMessage";
    public const string UPDATE_PROGRESS = "UpdateProgress";
    public const string UPDATE_EXTRACT = "UpdateExtract";
    public const string UPDATE_DOWNLOAD = "UpdateDownload";
}
