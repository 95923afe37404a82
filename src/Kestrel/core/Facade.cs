using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// Owns the command dispatcher and the process-wide registry of managers, which are
/// components of one root scene object found by name.
/// </summary>
public class Facade
{
    protected IMessageDispatcher m_dispatcher = null!;
    protected string m_GameManagerName;

    static GameObject? m_GameManager;
    static readonly Dictionary<string, object> m_Managers = new(StringComparer.Ordinal);

    public Facade(string m_GameManagerName, IMessageDispatcher? dispatcher)
    {
        this.m_GameManagerName = m_GameManagerName;
        InitEngine(dispatcher);
    }

    protected virtual void InitEngine(IMessageDispatcher? dispatcher) =>
        m_dispatcher = dispatcher ?? DefaultMessageDispatcher.Instance;

    public virtual void RegisterCommand(string commandName, Func<object> commandType) => m_dispatcher.RegisterCommand(commandName, commandType);

    public void RegisterCommand<T>(string commandName) where T : new() => RegisterCommand(commandName, static () => new T());

    public virtual void RemoveCommand(string commandName) => m_dispatcher.RemoveCommand(commandName);

    public virtual bool HasCommand(string commandName) => m_dispatcher.HasCommand(commandName);

    public void RegisterMultiCommand(Func<object> commandType, params string[] commandNames)
    {
        foreach (var name in commandNames) RegisterCommand(name, commandType);
    }

    public void RemoveMultiCommand(params string[] commandName)
    {
        foreach (var name in commandName) RemoveCommand(name);
    }

    public void SendMessageCommand(string message, object? body = null, string? type = null) =>
        m_dispatcher.ExecuteCommand(new DefaultMessage(message, body, type));

    /// <summary>The root scene object that carries the managers; looked up again once it is gone.</summary>
    public GameObject? AppGameManager
    {
        get
        {
            if (m_GameManager == null) m_GameManager = GameObject.Find(m_GameManagerName);
            return m_GameManager;
        }
    }

    /// <summary>Registers an existing object; a name already taken keeps its entry.</summary>
    public void AddManager(string typeName, object obj) => m_Managers.TryAdd(typeName, obj);

    /// <summary>The manager under the name, attached to the root object (and so initialised) when it is not there yet.</summary>
    public T AddManager<T>(string typeName) where T : Component, new()
    {
        if (m_Managers.TryGetValue(typeName, out var entry) && IsLive(entry)) return As<T>(typeName, entry);
        var root = AppGameManager ?? throw new InvalidOperationException(
            $"cannot add manager '{typeName}': the scene has no object named '{m_GameManagerName}'");
        Debug.Log($"AddManager: {typeName}");
        var manager = root.GetComponent<T>() ?? root.AddComponent<T>();
        m_Managers[typeName] = manager;
        return manager;
    }

    public T? GetManager<T>(string typeName) where T : class =>
        m_Managers.TryGetValue(typeName, out var entry) ? As<T>(typeName, entry) : null;

    /// <summary>Unregisters a manager and destroys its component at the end of the frame.</summary>
    public void RemoveManager(string typeName)
    {
        if (!m_Managers.Remove(typeName, out var entry)) return;
        if (entry is ScriptBehaviour component) EngineObject.Destroy(component);
    }

    public void RemoveManagerImmediate(string typeName)
    {
        if (!m_Managers.Remove(typeName, out var entry)) return;
        if (entry is ScriptBehaviour component) EngineObject.DestroyImmediate(component);
    }

    /// <summary>The registered names.</summary>
    public IReadOnlyCollection<string> ManagerNames => m_Managers.Keys;

    static bool IsLive(object entry) => entry is not EngineObject e || EngineObject.IsAlive(e);

    static T As<T>(string typeName, object entry) where T : class =>
        entry as T ?? throw new InvalidCastException($"manager '{typeName}' is a {entry.GetType().Name}, not a {typeof(T).Name}");

    /// <summary>Forgets every manager and the root object, as a new process would.</summary>
    internal static void ResetRegistry()
    {
        m_Managers.Clear();
        m_GameManager = null;
    }
}
