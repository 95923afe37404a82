using System.Numerics;

namespace Kestrel.Engine;

/// <summary>The device side of input as a desktop has it: no touch screen, no motion sensors, no back button.</summary>
public sealed partial class InputState
{
    public bool TouchSupported => false;
    public bool MultiTouchEnabled { get; set; }
    public bool SimulateMouseWithTouches { get; set; } = true;
    public bool BackButtonLeavesApp { get; set; }
    public bool CompensateSensors { get; set; } = true;

    public DeviceOrientation DeviceOrientation => DeviceOrientation.Unknown;
    public Vector3 Acceleration => Vector3.Zero;
    public IReadOnlyList<AccelerationEvent> AccelerationEvents => [];
    public Compass Compass { get; } = new();
    public Gyroscope Gyro { get; } = new();

    /// <summary>Text being composed by the input method; the host's text input commits characters directly.</summary>
    public string CompositionString => "";
    public bool ImeIsSelected => false;
    public IMECompositionMode ImeCompositionMode { get; set; } = IMECompositionMode.Auto;
    public Vector2 CompositionCursorPos { get; set; }
}
