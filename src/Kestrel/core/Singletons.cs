namespace Kestrel;

/// <summary>One instance of T per process, made on first use of the template.</summary>
public class Singleton<T> where T : new()
{
    static readonly T instance = new();

    public static T Instance => instance;
}

public class BaseSingleton<T> : Base where T : new()
{
    static readonly T instance = new();

    public static T Instance => instance;
}

public class BaseMonoSingleton<T> : BaseBehaviour where T : new()
{
    static readonly T instance = new();

    public static T Instance => instance;
}

public abstract class BaseController<T> : Base, IController
{
    public abstract void InitRegister(IModel model, IView view);
    public abstract void Execute(IMessage message);
}
