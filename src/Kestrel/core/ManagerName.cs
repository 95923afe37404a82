/*
 * Supplies the keys of Facade's manager registry: the start-up commands add managers under them
 * and ManagerCache looks them up again, so both sides must use the same constant for a manager.
 */
namespace Kestrel;

/// <summary>Registry names of the managers.</summary>
public static class ManagerName
{
    public const string Lua = "LuaManager";
    public const string Game = "GameManager";
    public const string Timer = "TimeManager";
    public const string Sound = "SoundManager";
    public const string UI = "UIManager";
    public const string Network = "NetworkManager";
    public const string Resource = "ResourceManager";
    public const string Thread = "ThreadManager";
    public const string Update = "UpdateManager";
    public const string Scene = "GameSceneManager";
    public const string Config = "ConfigManager";
}
