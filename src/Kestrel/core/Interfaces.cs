namespace Kestrel;

public interface IMessage
{
    string Name { get; }
    object? Body { get; set; }
    string? Type { get; set; }
    string ToString();
}

public interface ICommand
{
    void Execute(IMessage message);
}

/// <summary>Only a parameter type of <see cref="IController.InitRegister"/>.</summary>
public class IModel { }

/// <summary>Only a parameter type of <see cref="IController.InitRegister"/>.</summary>
public interface IView { }

public interface IController
{
    void InitRegister(IModel model, IView view);
    void Execute(IMessage message);
}

public interface IMessageDispatcher
{
    /// <summary>Maps a name to a command class: the factory makes a fresh command for every notification.</summary>
    void RegisterCommand(string messageName, Func<object> commandType);
    void RegisterControllerCommand(IController controller, string[] messageNames);
    void ExecuteCommand(IMessage message);
    void RemoveCommand(string messageName);
    void RemoveControllerCommand(IController controller, string[] messageNames);
    bool HasCommand(string messageName);
}
