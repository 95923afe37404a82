using Kestrel.Engine;

namespace Kestrel;

/// <summary>A component that takes the SDK's one-string messages addressed to its object by method name.</summary>
public interface ISdkMessageReceiver
{
    /// <summary>False when the method is not one of its own.</summary>
    bool OnSdkMessage(string method, string message);
}

/// <summary>One message of the SDK: object name, method name and the text.</summary>
public readonly record struct SdkMessage(string ObjectName, string Method, string Text)
{
    /// <summary>Reads "OBJECT/METHOD/TEXT"; the text may hold further slashes.</summary>
    public static bool TryParse(string? value, out SdkMessage message)
    {
        message = default;
        if (string.IsNullOrEmpty(value)) return false;
        int a = value.IndexOf('/', StringComparison.Ordinal);
        int b = a < 0 ? -1 : value.IndexOf('/', a + 1);
        if (a <= 0 || b <= a + 1) return false;
        message = new SdkMessage(value[..a], value[(a + 1)..b], value[(b + 1)..]);
        return true;
    }

    public override string ToString() => $"{ObjectName}/{Method}";
}

/// <summary>Delivers the SDK's messages to named scene objects on the main thread.</summary>
public static class SdkMessages
{
    /// <summary>From any thread: queued for the start of the next frame.</summary>
    public static void Send(string objectName, string method, string message) =>
        EngineHost.Require().Post(() => Deliver(new SdkMessage(objectName, method, message)));

    /// <summary>On the main thread: every receiver on the object is offered the message. False when nothing took it.</summary>
    public static bool Deliver(SdkMessage message)
    {
        var target = GameObject.Find(message.ObjectName);
        if (target == null)
        {
            Debug.LogWarning($"SDK message {message} dropped: there is no object named \"{message.ObjectName}\"");
            return false;
        }
        bool taken = false;
        foreach (var component in target.Components)
            if (component is ISdkMessageReceiver receiver && EngineObject.IsAlive(component))
                taken |= receiver.OnSdkMessage(message.Method, message.Text ?? "");
        if (!taken) Debug.LogWarning($"SDK message {message} dropped: no receiver on \"{message.ObjectName}\" has that method");
        return taken;
    }
}
