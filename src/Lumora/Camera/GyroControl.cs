using System.Collections;
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Device;

namespace Lumora.Cameras;

/// <summary>
/// On the camera rig: in AR mode the rig follows the device's attitude on every physics step, so fireworks
/// stay where they were launched while the view turns. It also sets the scene's gravity, which flips when
/// the front camera (looking the other way) is used.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708", Justification = "invertGyro and InvertGyro are the data model's names")]
public sealed class GyroControl : Behaviour
{
    public static readonly Vector3 ForwardGravity = new(0, 0, 9.81f);

    public bool supportsGyro;
    public bool arEnabled;
    public bool invertGyro;
    public readonly WaitForFixedUpdate waitFixed = new();
    public Quaternion position = Quaternion.Identity;

    private bool _looping;

    protected override void Awake()
    {
        if (Gyroscope.IsSupported)
        {
            SetGravity(ForwardGravity);
            Gyroscope.CompensateSensors = true;
            Gyroscope.Enabled = true;
            supportsGyro = true;
            arEnabled = true;
            StartAR();
        }
        else
        {
            supportsGyro = false;
            arEnabled = false;
        }
    }

    public void StartAR()
    {
        if (!supportsGyro) return;
        arEnabled = true;
        if (!_looping) StartRoutine(Steer());
    }

    public void StopAR() => arEnabled = false;

    public bool CheckAREnabled() => arEnabled;

    public bool CheckSupportsGyro() => supportsGyro;

    public void InvertGyro()
    {
        SetGravity(invertGyro ? ForwardGravity : -ForwardGravity);
        invertGyro = !invertGyro;
    }

    /// <summary>The scene's gravity. The show's sparks fall with it only while the rig follows a gyroscope:
    /// without one the view stays level, and a front webcam's flip must not make sparks fall at the viewer.</summary>
    private void SetGravity(Vector3 g)
    {
        Physics.Gravity = g;
        if (supportsGyro || Gyroscope.IsSupported) Engine.Particles.ParticleEmitter.WorldGravity = g;
    }

    /// <summary>The rig's rotation for a sensor attitude, from the sensor's right-handed frame.</summary>
    public Quaternion Steering(Quaternion q) => invertGyro ? new Quaternion(q.X, -q.Y, -q.Z, q.W) : new Quaternion(-q.X, -q.Y, q.Z, q.W);

    private IEnumerator Steer()
    {
        _looping = true;
        while (arEnabled)
        {
            position = Steering(Gyroscope.Attitude);
            Transform.Rotation = position;
            yield return waitFixed;
        }
        _looping = false;
    }

    protected override void OnDisable() => _looping = false;
}
