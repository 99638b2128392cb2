using System.Numerics;
using Tessera.Engine.Headless;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Tests;

public sealed class SceneTests
{
    [Fact]
    public void ObjectsAreFoundByNameAndByPathWhileActive()
    {
        using var host = new HeadlessHost();
        var root = host.CreateObject("UI");
        var panel = host.CreateObject("Panel", root);
        var button = host.CreateObject("Button", panel);

        Assert.Same(button, host.Scenes.Find("Button"));
        Assert.Same(button, host.Scenes.Find("UI/Panel/Button"));
        Assert.Same(button, host.Scenes.Find("/UI/Panel/Button"));
        Assert.Same(button, root.Find("Panel/Button"));
        Assert.Null(root.Find("Panel/Missing"));
        Assert.Equal("UI/Panel/Button", button.Path);

        panel.SetActive(false);
        Assert.Null(host.Scenes.Find("Button"));
        Assert.Same(button, root.Find("Panel/Button")); // relative look-ups see inactive children
    }

    [Fact]
    public void DestroyedObjectsLeaveTheTreeAtTheEndOfTheFrame()
    {
        using var host = new HeadlessHost();
        var root = host.CreateObject("root");
        var child = host.CreateObject("child", root);
        host.Destroy(root);
        Assert.Same(child, host.Scenes.Find("root/child"));
        host.StepFrames(1);
        Assert.True(child.IsDestroyed);
        Assert.Null(host.Scenes.Find("root"));
        Assert.Empty(host.Scenes.Active.RootObjects);
    }

    [Fact]
    public void ParentingUnderADescendantIsRefused()
    {
        using var host = new HeadlessHost();
        var a = host.CreateObject("a");
        var b = host.CreateObject("b", a);
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
    }

    [Fact]
    public void WorldRotationTurnsDirectionsAsTheWorldMatrixDoes()
    {
        // Rotations about different axes do not commute, so a parent's and a child's combined in the wrong order
        // point the child's axes elsewhere than its drawn mesh.
        using var host = new HeadlessHost();
        var parent = host.CreateObject("parent");
        var child = host.CreateObject("child", parent);
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        child.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);

        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
        {
            var byMatrix = Vector3.TransformNormal(axis, child.Transform.LocalToWorldMatrix);
            var byRotation = Vector3.Transform(axis, child.Transform.Rotation);
            Assert.True(Vector3.Distance(byMatrix, byRotation) < 1e-5f, $"{axis}: matrix {byMatrix}, rotation {byRotation}");
        }

        // Setting the world rotation back gives the same local rotation.
        var world = child.Transform.Rotation;
        child.Transform.LocalRotation = Quaternion.Identity;
        child.Transform.Rotation = world;
        var local = child.Transform.LocalRotation;
        Assert.True(MathF.Abs(Quaternion.Dot(local, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2))) > 0.99999f, local.ToString());
    }

    [Fact]
    public void WorldTransformFollowsParentChanges()
    {
        using var host = new HeadlessHost();
        var parent = host.CreateObject("parent");
        var child = host.CreateObject("child", parent);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        Assert.Equal(new Vector3(1, 0, 0), child.Transform.Position);

        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        AssertNear(new Vector3(12, 0, 0), child.Transform.Position);

        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        AssertNear(new Vector3(10, 2, 0), child.Transform.Position);

        child.Transform.Position = new Vector3(0, 0, 0);
        AssertNear(Vector3.Zero, child.Transform.Position);

        var kept = child.Transform.Position;
        child.SetParent(null, worldPositionStays: true);
        AssertNear(kept, child.Transform.Position);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(0, 0, 270)]
    [InlineData(10, 20, 30)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var back = EulerMath.FromQuaternion(EulerMath.ToQuaternion(new Vector3(x, y, z)));
        AssertNear(new Vector3(x, y, z), back, 0.01f);
    }

    [Fact]
    public void SingleLoadReplacesScenesButKeepsPersistentObjects()
    {
        using var host = new HeadlessHost();
        host.Scenes.Register("Battle", scene => scene.CreateObject("Arena"));
        var old = host.CreateObject("Lobby");
        var kept = host.CreateObject("Services");
        host.Scenes.MoveToPersistent(kept);
        var load = host.Scenes.LoadScene("battle");
        Assert.False(load.IsDone);
        host.StepFrames(1);
        Assert.True(load.IsDone);
        Assert.True(old.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.NotNull(host.Scenes.Find("Arena"));
        Assert.Equal("Battle", host.Scenes.Active.Name);

        host.Scenes.LoadScene("Battle", SceneLoadMode.Additive);
        host.StepFrames(1);
        Assert.Equal(2, host.Scenes.Loaded.Count);
        Assert.Throws<SceneNotFoundException>(() => host.Scenes.LoadScene("Nowhere"));
    }

    [Fact]
    public void LayersOutsideTheRangeAreRefusedAndSetRecursively()
    {
        using var host = new HeadlessHost();
        var root = host.CreateObject("root");
        var child = host.CreateObject("child", root);
        root.SetLayerRecursively(5);
        Assert.Equal(5, child.Layer);
        Assert.Throws<ArgumentOutOfRangeException>(() => root.Layer = 32);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
    }
}
