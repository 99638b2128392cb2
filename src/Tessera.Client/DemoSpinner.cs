using System.Numerics;
using Tessera.Engine.Scene;

namespace Tessera.Client;

/// <summary>Turns its object steadily about an axis (the demo's rotating meshes).</summary>
public sealed class DemoSpinner : Behaviour
{
    public Vector3 Axis { get; set; } = Vector3.UnitY;

    /// <summary>Degrees a second.</summary>
    public float Speed { get; set; } = 45f;

    protected override void Update()
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(Axis), Speed * Host.Time.DeltaTime * MathF.PI / 180f);
        Transform.LocalRotation = Transform.LocalRotation * turn;
    }
}
