/*
 * Routes a notification to code by its name. ExecuteCommand looks first for a command factory and
 * turns to the controllers listed for that name only when there is none, so a registered command
 * hides them. The register and remove methods edit the two maps, which InitializDispatcher creates
 * during construction. Facade uses the shared Instance unless it is given another dispatcher.
 */
namespace Kestrel;

/// <summary>
/// Maps notification names to command classes and controllers. The maps are guarded by one lock;
/// commands run outside it, so a command may register, remove and send without deadlock.
/// </summary>
public class DefaultMessageDispatcher : IMessageDispatcher
{
    protected Dictionary<string, Func<object>> m_commandMap = null!;
    protected Dictionary<IController, List<string>> m_controllerCmdMap = null!;
    protected readonly object m_syncRoot;

    public DefaultMessageDispatcher()
    {
        m_syncRoot = new object();
        InitializDispatcher();
    }

    public static DefaultMessageDispatcher Instance => Singleton<DefaultMessageDispatcher>.Instance;

    /// <summary>
    /// Called from the base constructor, so an override runs before the body of a derived
    /// constructor and cannot rely on state set there.
    /// </summary>
    protected virtual void InitializDispatcher()
    {
        m_commandMap = new Dictionary<string, Func<object>>(StringComparer.Ordinal);
        m_controllerCmdMap = new Dictionary<IController, List<string>>(ReferenceEqualityComparer.Instance);
    }

    public void RegisterCommand(string messageName, Func<object> commandType)
    {
        // A second registration under the same name replaces the first.
        lock (m_syncRoot) m_commandMap[messageName] = commandType;
    }

    public void RemoveCommand(string messageName)
    {
        lock (m_syncRoot) m_commandMap.Remove(messageName);
    }

    public bool HasCommand(string messageName)
    {
        lock (m_syncRoot) return m_commandMap.ContainsKey(messageName);
    }

    public void RegisterControllerCommand(IController controller, string[] messageNames)
    {
        lock (m_syncRoot)
        {
            // A controller seen before gains just the names it lacks; a new one gets its own copy
            // of the array.
            if (m_controllerCmdMap.TryGetValue(controller, out var list))
            {
                foreach (var name in messageNames)
                    if (!list.Contains(name)) list.Add(name);
            }
            else m_controllerCmdMap[controller] = new List<string>(messageNames);
        }
    }

    public void RemoveControllerCommand(IController controller, string[] messageNames)
    {
        lock (m_syncRoot)
        {
            if (!m_controllerCmdMap.TryGetValue(controller, out var list)) return;
            foreach (var name in messageNames) list.Remove(name);
        }
    }

    public void ExecuteCommand(IMessage message)
    {
        Func<object>? commandType = null;
        List<IController>? controllers = null;
        lock (m_syncRoot)
        {
            // Matches are collected here and run after the lock is released, so a controller that
            // changes the maps cannot break this enumeration.
            if (!m_commandMap.TryGetValue(message.Name, out commandType))
                foreach (var (controller, names) in m_controllerCmdMap)
                    if (names.Contains(message.Name)) (controllers ??= new()).Add(controller);
        }

        // A factory product that is not an ICommand is ignored, and a name without any match does
        // nothing.
        if (commandType != null && commandType() is ICommand command) command.Execute(message);
        if (controllers != null)
            foreach (var controller in controllers) controller.Execute(message);
    }

    internal void ClearForTests()
    {
        lock (m_syncRoot)
        {
            m_commandMap.Clear();
            m_controllerCmdMap.Clear();
        }
    }
}
