using System.Numerics;

namespace Lumora.Engine.Device;

/// <summary>Where the gyroscope's attitude comes from: a sensor, or a simulation steered by the user.</summary>
public interface IGyroSource
{
    /// <summary>The device's attitude in the sensor's right-handed frame, as a phone reports it.</summary>
    Quaternion Attitude { get; }

    /// <summary>Called at the start of every frame while the gyroscope is enabled.</summary>
    void Update();
}
