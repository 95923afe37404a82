using System.Numerics;

namespace Kestrel.Engine;

/// <summary>How the device is held; a desktop does not know.</summary>
public enum DeviceOrientation { Unknown = 0, Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, FaceUp, FaceDown }

/// <summary>Whether text input composes through the system's input method.</summary>
public enum IMECompositionMode { Auto = 0, On, Off }

/// <summary>One reading of the accelerometer.</summary>
public readonly record struct AccelerationEvent(Vector3 acceleration, float deltaTime);

/// <summary>
/// The compass. A desktop has none: every reading is zero and it stays disabled, so a script that
/// asks for it keeps running on neutral values.
/// </summary>
public sealed class Compass
{
    public bool enabled { get => false; set { } }
    public float magneticHeading => 0f;
    public float trueHeading => 0f;
    public float headingAccuracy => 0f;
    public Vector3 rawVector => Vector3.Zero;
    public double timestamp => 0;
}

/// <summary>The gyroscope. A desktop has none: it rests at the identity attitude with no motion and stays disabled.</summary>
public sealed class Gyroscope
{
    public bool enabled { get => false; set { } }
    public Quaternion attitude => Quaternion.Identity;
    public Vector3 gravity => Vector3.Zero;
    public Vector3 rotationRate => Vector3.Zero;
    public Vector3 rotationRateUnbiased => Vector3.Zero;
    public Vector3 userAcceleration => Vector3.Zero;
    public float updateInterval { get => 0f; set { } }
}
