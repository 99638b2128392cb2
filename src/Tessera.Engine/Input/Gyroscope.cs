using System.Numerics;

namespace Tessera.Engine.Input;

/// <summary>The device's orientation sensor: attitude, gravity in device axes and rotation rate; desktop backends simulate it.</summary>
/// <remarks>Device axes: x to the right of the screen, y up the screen, z out of the screen towards the player. A device
/// lying flat has the identity attitude and gravity (0, 0, -1) in units of g.</remarks>
public sealed class Gyroscope
{
    private float pitch;
    private float roll;

    /// <summary>Whether the sensor is switched on; its readers look at it before they read.</summary>
    public bool Enabled { get; set; }

    /// <summary>The device's rotation from lying flat.</summary>
    public Quaternion Attitude { get; private set; } = Quaternion.Identity;

    /// <summary>Gravity in device axes, in g.</summary>
    public Vector3 Gravity { get; private set; } = new(0, 0, -1);

    /// <summary>Radians a second about the device axes, over the last frame.</summary>
    public Vector3 RotationRate { get; private set; }

    /// <summary>The tilt in degrees about the device's x axis (top edge up is positive).</summary>
    public float Pitch => pitch;

    /// <summary>The tilt in degrees about the device's y axis (right edge down is positive).</summary>
    public float Roll => roll;

    /// <summary>Sets the tilt in degrees; <paramref name="deltaTime"/> is the time since the last reading, for the rotation rate.</summary>
    public void SetTilt(float pitchDegrees, float rollDegrees, float deltaTime)
    {
        ChangedThisFrame = true;
        float dp = pitchDegrees - pitch, dr = rollDegrees - roll;
        pitch = pitchDegrees;
        roll = rollDegrees;
        const float toRadians = MathF.PI / 180f;
        RotationRate = deltaTime > 0 ? new Vector3(dp, dr, 0) * (toRadians / deltaTime) : Vector3.Zero;
        Attitude = Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch * toRadians) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, roll * toRadians);
        Gravity = Vector3.Transform(new Vector3(0, 0, -1), Quaternion.Conjugate(Attitude));
    }

    internal bool ChangedThisFrame { get; set; }

    /// <summary>Ends the frame's reading: without a change in it, the rotation rate falls to zero.</summary>
    internal void EndFrame()
    {
        if (!ChangedThisFrame)
        {
            RotationRate = Vector3.Zero;
        }
        ChangedThisFrame = false;
    }
}
