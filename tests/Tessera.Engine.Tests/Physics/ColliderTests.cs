using System.Numerics;
using Tessera.Engine.Graphics;
using Tessera.Engine.Headless;
using Tessera.Engine.Hosting;
using Tessera.Engine.Physics;

namespace Tessera.Engine.Tests.Physics;

public sealed class ColliderTests
{
    // An L-shaped (concave) polygon at (10, 0), a square at (0, 0) under a box at the same place with a higher order,
    // and a disabled square far away.
    private static HeadlessHost Scene(out Dictionary<string, Collider2D> colliders)
    {
        var host = new HeadlessHost();
        colliders = new();
        var l = host.CreateObject("L");
        l.Transform.LocalPosition = new Vector3(10, 0, 0);
        colliders["L"] = l.AddComponent(new PolygonCollider2D { Points = [new(0, 0), new(4, 0), new(4, 1), new(1, 1), new(1, 4), new(0, 4)] });
        var under = host.CreateObject("under");
        colliders["under"] = under.AddComponent(new PolygonCollider2D { Points = [new(-1, -1), new(1, -1), new(1, 1), new(-1, 1)] });
        var over = host.CreateObject("over");
        over.Transform.LocalScale = new Vector3(2, 2, 1);
        colliders["over"] = over.AddComponent(new BoxCollider2D { Size = new Vector2(1, 1), SortingOrder = 1 });
        var later = host.CreateObject("later");
        later.Transform.LocalPosition = new Vector3(0.5f, 0.5f, 0);
        colliders["later"] = later.AddComponent(new BoxCollider2D { Size = new Vector2(0.5f, 0.5f), SortingOrder = 1 });
        var off = host.CreateObject("off");
        off.Transform.LocalPosition = new Vector3(-20, 0, 0);
        colliders["off"] = off.AddComponent(new BoxCollider2D { Size = new Vector2(4, 4) });
        off.SetActive(false);
        return host;
    }

    [Theory]
    [InlineData(10.5f, 3f, "L")]       // inside the upright arm
    [InlineData(13f, 3f, null)]        // in the notch of the L: outside a concave polygon
    [InlineData(14f, 0.5f, "L")]       // on the right edge
    [InlineData(10f, 4f, "L")]         // on a corner
    [InlineData(15f, 0.5f, null)]      // beyond it
    [InlineData(-0.9f, -0.9f, "over")] // both squares: the higher sorting order answers
    [InlineData(0.6f, 0.6f, "later")]  // same sorting order: the one added last answers
    [InlineData(-1f, 0f, "over")]      // edge of both
    [InlineData(-20f, 0f, null)]       // an inactive object answers nothing
    public void The_front_most_collider_holding_a_point_answers(float x, float y, string? expected)
    {
        using var host = Scene(out _);
        Assert.Equal(expected, host.Colliders.OverlapPoint(new Vector2(x, y))?.Name);
    }

    [Fact]
    public void Moved_reshaped_and_removed_colliders_answer_where_they_are_now()
    {
        using var host = Scene(out var colliders);
        var point = new Vector2(0.6f, 0.6f);
        Assert.Equal("later", host.Colliders.OverlapPoint(point)?.Name);
        colliders["later"].SceneObject.Transform.LocalPosition = new Vector3(5, 5, 0);
        Assert.Equal("over", host.Colliders.OverlapPoint(point)?.Name);
        ((BoxCollider2D)colliders["over"]).Size = new Vector2(0.1f, 0.1f);
        Assert.Equal("under", host.Colliders.OverlapPoint(point)?.Name);
        host.Destroy(colliders["under"]);
        host.StepFrames(1);
        Assert.Null(host.Colliders.OverlapPoint(point));
        ((PolygonCollider2D)colliders["L"]).Points = [new(0, 0), new(1, 0)]; // fewer than three points: no area
        Assert.Null(host.Colliders.OverlapPoint(new Vector2(10.5f, 0)));
    }

    private static (HeadlessHost Host, Camera Camera, BoxCollider Box) BoxInFrontOfCamera()
    {
        var host = new HeadlessHost();
        var camera = host.CreateObject("camera").AddComponent(new Camera { FieldOfView = 60 });
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        var card = host.CreateObject("card");
        card.Transform.LocalScale = new Vector3(2, 2, 2);
        var box = card.AddComponent(new BoxCollider { Size = new Vector3(1, 1, 1) });
        return (host, camera, box);
    }

    [Theory]
    [InlineData(640f, 360f, 100f, 9f)]   // through the centre: the front face is 1 unit (half of 2) before the box centre
    [InlineData(640f, 360f, 8.5f, -1f)]  // too short to reach it
    [InlineData(10f, 10f, 100f, -1f)]    // a corner of the screen misses
    public void Rays_from_the_camera_through_a_screen_point_hit_boxes_at_world_distances(float x, float y, float maxDistance, float expected)
    {
        var (host, camera, box) = BoxInFrontOfCamera();
        using var owner = host;
        host.StepFrames(1);
        var ray = camera.ScreenPointToRay(new Vector2(x, y));
        float distance = box.Raycast(ray, maxDistance, out var hit) ? Vector3.Distance(hit.Point, camera.Transform.Position) : -1;
        Assert.Equal(expected, distance, 2);
        Assert.Equal(expected >= 0, host.Colliders.Raycast(ray, maxDistance, out _));
    }

    [Fact]
    public void Screen_points_go_to_the_world_and_back_in_perspective_and_orthographic_cameras()
    {
        var (host, camera, _) = BoxInFrontOfCamera();
        using var __ = host;
        foreach (bool ortho in new[] { false, true })
        {
            camera.Orthographic = ortho;
            var world = camera.ScreenToWorldPoint(new Vector3(200, 100, 4));
            var back = camera.WorldToScreenPoint(world, 1280, 720);
            Assert.Equal(new Vector3(200, 100, 4), back, new Vector3Tolerance(1e-2f));
        }
    }

    [Fact]
    public void Objects_are_found_by_tag_only_while_active()
    {
        using var host = new HeadlessHost();
        var parent = host.CreateObject("parent");
        var child = host.CreateObject("child", parent);
        child.Tag = "UICamera";
        Assert.Same(child, host.Scenes.FindWithTag("UICamera"));
        Assert.Null(host.Scenes.FindWithTag("uicamera"));
        parent.SetActive(false);
        Assert.Null(host.Scenes.FindWithTag("UICamera"));
    }

    private sealed class Vector3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        public int GetHashCode(Vector3 v) => 0;
    }
}
