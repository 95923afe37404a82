/*
 * Starts the application from the scene: Awake publishes the instance and sets the frame rate,
 * then Start runs AppFacade's start-up.
 */
using Kestrel.Engine;

namespace Kestrel;

/// <summary>The entry component of the first scene.</summary>
public class Main : ScriptBehaviour
{
    static Main? instance;

    public static Main? Instance => instance;

    protected override void Awake()
    {
        instance = this;
        Application.TargetFrameRate = AppConst.GameFrameRate;
    }

    protected override void Start() => AppFacade.Instance.StartUp();
}
