using System.Numerics;
using Tessera.Engine.Graphics;
using Tessera.Engine.Scene;
using Tessera.Lua;
using Tessera.UI;

namespace Tessera.Runtime.Scene;

/// <summary>One-call shorthands on a transform: set, shift, scale, mirror and rotate one or two axes, reset, re-parent,
/// list descendants and map a scene point into UI coordinates. Angles are degrees.</summary>
/// <remarks>Kept as given: the names <c>setLocajsw</c>, <c>translateLocajsw</c>, <c>resetFilpXYZ</c>, <c>ResetTransfrom</c>
/// and <c>getChilds</c>. Main thread only; nothing is remembered between calls.</remarks>
[LuaExport]
public static class TransformExtensionOrigin
{
    // world position, set
    public static void setX(this Transform t, float x) => t.Position = t.Position with { X = x };
    public static void setY(this Transform t, float y) => t.Position = t.Position with { Y = y };
    public static void setZ(this Transform t, float z) => t.Position = t.Position with { Z = z };
    public static void setXY(this Transform t, float x, float y) => t.Position = t.Position with { X = x, Y = y };
    public static void setYZ(this Transform t, float y, float z) => t.Position = t.Position with { Y = y, Z = z };
    public static void setXZ(this Transform t, float x, float z) => t.Position = t.Position with { X = x, Z = z };

    // world position, shift
    public static void translateX(this Transform t, float x) => t.Position += new Vector3(x, 0, 0);
    public static void translateY(this Transform t, float y) => t.Position += new Vector3(0, y, 0);
    public static void translateZ(this Transform t, float z) => t.Position += new Vector3(0, 0, z);
    public static void translateXY(this Transform t, float x, float y) => t.Position += new Vector3(x, y, 0);
    public static void translateXZ(this Transform t, float x, float z) => t.Position += new Vector3(x, 0, z);
    public static void translateYZ(this Transform t, float y, float z) => t.Position += new Vector3(0, y, z);

    // local position, set
    public static void setLocalX(this Transform t, float x) => t.LocalPosition = t.LocalPosition with { X = x };
    public static void setLocalY(this Transform t, float y) => t.LocalPosition = t.LocalPosition with { Y = y };
    public static void setLocalZ(this Transform t, float z) => t.LocalPosition = t.LocalPosition with { Z = z };
    public static void setLocalXY(this Transform t, float x, float y) => t.LocalPosition = t.LocalPosition with { X = x, Y = y };
    public static void setLocalYZ(this Transform t, float y, float z) => t.LocalPosition = t.LocalPosition with { Y = y, Z = z };
    public static void setLocalXZ(this Transform t, float x, float z) => t.LocalPosition = t.LocalPosition with { X = x, Z = z };

    /// <summary>The same as <see cref="setLocalXZ"/>.</summary>
    public static void setLocajsw(this Transform t, float x, float z) => setLocalXZ(t, x, z);

    // local position, shift
    public static void translateLocal(this Transform t, Vector3 direction) => t.LocalPosition += direction;
    public static void translateLocalX(this Transform t, float x) => t.LocalPosition += new Vector3(x, 0, 0);
    public static void translateLocalY(this Transform t, float y) => t.LocalPosition += new Vector3(0, y, 0);
    public static void translateLocalZ(this Transform t, float z) => t.LocalPosition += new Vector3(0, 0, z);
    public static void translateLocalXY(this Transform t, float x, float y) => t.LocalPosition += new Vector3(x, y, 0);

    /// <summary>Shifts the local x and z.</summary>
    public static void translateLocajsw(this Transform t, float x, float z) => t.LocalPosition += new Vector3(x, 0, z);
    public static void translateLocalYZ(this Transform t, float y, float z) => t.LocalPosition += new Vector3(0, y, z);

    public static void resetPosition(this Transform t) => t.Position = Vector3.Zero;
    public static void resetLocalPosition(this Transform t) => t.LocalPosition = Vector3.Zero;

    // local scale, set
    public static void setScaleX(this Transform t, float x) => t.LocalScale = t.LocalScale with { X = x };
    public static void setScaleY(this Transform t, float y) => t.LocalScale = t.LocalScale with { Y = y };
    public static void setScaleZ(this Transform t, float z) => t.LocalScale = t.LocalScale with { Z = z };
    public static void setScaleXY(this Transform t, float x, float y) => t.LocalScale = t.LocalScale with { X = x, Y = y };
    public static void setScaleYZ(this Transform t, float y, float z) => t.LocalScale = t.LocalScale with { Y = y, Z = z };
    public static void setScaleXZ(this Transform t, float x, float z) => t.LocalScale = t.LocalScale with { X = x, Z = z };
    public static void setScaleXYZ(this Transform t, float x, float y, float z) => t.LocalScale = new Vector3(x, y, z);

    // local scale, multiply
    public static void scaleX(this Transform t, float x) => t.LocalScale *= new Vector3(x, 1, 1);
    public static void scaleY(this Transform t, float y) => t.LocalScale *= new Vector3(1, y, 1);
    public static void scaleZ(this Transform t, float z) => t.LocalScale *= new Vector3(1, 1, z);
    public static void scaleXY(this Transform t, float x, float y) => t.LocalScale *= new Vector3(x, y, 1);
    public static void scaleYZ(this Transform t, float y, float z) => t.LocalScale *= new Vector3(1, y, z);
    public static void scaleXZ(this Transform t, float x, float z) => t.LocalScale *= new Vector3(x, 1, z);
    public static void scaleXYZ(this Transform t, float x, float y, float z) => t.LocalScale *= new Vector3(x, y, z);

    // mirror
    public static void flipX(this Transform t) => scaleX(t, -1);
    public static void flipY(this Transform t) => scaleY(t, -1);
    public static void flipZ(this Transform t) => scaleZ(t, -1);
    public static void flipXY(this Transform t) => scaleXY(t, -1, -1);
    public static void flipYZ(this Transform t) => scaleYZ(t, -1, -1);
    public static void flipXZ(this Transform t) => scaleXZ(t, -1, -1);
    public static void flipXYZ(this Transform t) => scaleXYZ(t, -1, -1, -1);

    /// <summary>Every local-scale component becomes its absolute value.</summary>
    public static void resetFilpXYZ(this Transform t) => t.LocalScale = Vector3.Abs(t.LocalScale);

    public static void resetScale(this Transform t) => t.LocalScale = Vector3.One;

    // world rotation; the single-axis forms zero the other two angles
    public static void setRotation(this Transform t, Vector3 angles) => t.EulerAngles = angles;
    public static void setRotationX(this Transform t, float angle) => t.EulerAngles = new Vector3(angle, 0, 0);
    public static void setRotationY(this Transform t, float angle) => t.EulerAngles = new Vector3(0, angle, 0);
    public static void setRotationZ(this Transform t, float angle) => t.EulerAngles = new Vector3(0, 0, angle);

    // local rotation
    public static void setLocalRotation(this Transform t, float x, float y, float z) => t.LocalEulerAngles = new Vector3(x, y, z);
    public static void setLocalRotationX(this Transform t, float angle) => t.LocalEulerAngles = new Vector3(angle, 0, 0);
    public static void setLocalRotationY(this Transform t, float angle) => t.LocalEulerAngles = new Vector3(0, angle, 0);
    public static void setLocalRotationZ(this Transform t, float angle) => t.LocalEulerAngles = new Vector3(0, 0, angle);

    // rotation about the object's own axes
    public static void rotateX(this Transform t, float angle) => RotateAbout(t, Vector3.UnitX, angle);
    public static void rotateY(this Transform t, float angle) => RotateAbout(t, Vector3.UnitY, angle);
    public static void rotateZ(this Transform t, float angle) => RotateAbout(t, Vector3.UnitZ, angle);

    /// <summary>Local position 0, local scale 1, local rotation identity, in that order.</summary>
    public static void ResetTransfrom(this Transform t)
    {
        t.LocalPosition = Vector3.Zero;
        t.LocalScale = Vector3.One;
        t.LocalRotation = Quaternion.Identity;
    }

    /// <summary>Local position 0, local rotation identity, local scale 1.</summary>
    public static void resetLocal(this Transform t)
    {
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
    }

    /// <summary>World position 0, world rotation identity, local scale 1.</summary>
    public static void resetGlobal(this Transform t)
    {
        t.Position = Vector3.Zero;
        t.Rotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
    }

    /// <summary>Puts <paramref name="ts"/> under <paramref name="parent"/> and resets its local placement.</summary>
    public static void ResetParent(this Transform ts, Transform? parent) => ResetParent(ts, parent, Vector3.Zero);

    /// <summary>Puts <paramref name="ts"/> under <paramref name="parent"/> at the local position <paramref name="pos"/>, unrotated and unscaled.</summary>
    public static void ResetParent(this Transform ts, Transform? parent, Vector3 pos)
    {
        ts.SceneObject.SetParent(parent?.SceneObject, worldPositionStays: true);
        ts.LocalPosition = pos;
        ts.LocalRotation = Quaternion.Identity;
        ts.LocalScale = Vector3.One;
    }

    /// <summary>The transform itself and its active descendants, depth first (an inactive object hides its subtree).</summary>
    public static List<Transform> getChilds(this Transform t)
    {
        var found = new List<Transform> { t };
        Collect(t.SceneObject, found);
        return found;
    }

    /// <summary>Where <paramref name="obj"/> appears, seen by <paramref name="originCamera"/>, in the local coordinates of <paramref name="targetCom"/>.</summary>
    /// <remarks>The camera's screen point has its origin at the top left already, as the toolkit's stage; the window point is
    /// taken into the stage (its content scale) before it is taken into the component.</remarks>
    public static Vector2 Get3DPositionToUIPosition(this Transform obj, Camera originCamera, UiObject targetCom)
    {
        var screen = originCamera.Host.Screen;
        var point = originCamera.WorldToScreenPoint(obj.Position, screen.Width, screen.Height);
        var window = new Vector2(point.X, point.Y);
        var stagePoint = targetCom.Stage is { } stage ? stage.WindowToStage(window) : window;
        return targetCom.StageToLocal(stagePoint);
    }

    private static void RotateAbout(Transform t, Vector3 axis, float degrees) =>
        t.LocalRotation = t.LocalRotation * Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f);

    private static void Collect(SceneObject obj, List<Transform> found)
    {
        foreach (var child in obj.Children)
        {
            if (child.ActiveSelf && !child.IsDestroyed)
            {
                found.Add(child.Transform);
                Collect(child, found);
            }
        }
    }
}
