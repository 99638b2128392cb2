using Tessera.Engine.Headless;

namespace Tessera.Skeleton.Tests;

/// <summary>The scene player on the headless host: time from the frame clock, the pose written into the page mesh.</summary>
public sealed class PlayerTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void The_player_poses_on_the_frame_clock_and_writes_the_page_mesh()
    {
        var data = Fixtures.Data();
        var player = host.CreateObject("fighter").AddComponent<SkeletonPlayer>();
        player.Initialize(data, [null]);
        player.Skeleton.SetSkin("red");
        player.Skeleton.SetSlotsToSetupPose();
        player.State.SetAnimation(0, "swing", loop: false);

        host.StepFrames(20); // 0.5 s: the arm at 45 degrees

        Assert.Equal(45, player.Skeleton.FindBone("arm")!.Rotation, 3);
        var mesh = player.MeshRenderer!.PageMesh(0);
        var expected = new float[8];
        var arm = player.Skeleton.FindSlot("arm")!;
        arm.Attachment!.ComputeWorldVertices(arm, expected);
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(expected[i * 2], mesh.Data.Positions[i].X, 4);
            Assert.Equal(expected[i * 2 + 1], mesh.Data.Positions[i].Y, 4);
        }
        Assert.Equal(1, player.MeshRenderer.DrawCalls);
        // Drawing order arm, face, cloth: vertices 0-3, 4-7 and 8-10, two, two and one triangles; the rest of the room is empty.
        Assert.Equal([0, 1, 2, 2, 3, 0, 4, 5, 6, 6, 7, 4, 8, 9, 10], mesh.Data.Indices[..15]);
        Assert.All(mesh.Data.Indices[15..], i => Assert.Equal(0, i));
    }

    [Fact]
    public void Hiding_a_slot_leaves_its_room_as_empty_triangles()
    {
        var player = host.CreateObject("fighter").AddComponent<SkeletonPlayer>();
        player.Initialize(Fixtures.Data(), [null]);
        foreach (var slot in player.Skeleton.Slots)
        {
            slot.Attachment = null;
        }
        player.MeshRenderer!.Refresh(player.Skeleton);

        Assert.Equal(0, player.MeshRenderer.DrawCalls);
        Assert.All(player.MeshRenderer.PageMesh(0).Data.Indices, i => Assert.Equal(0, i));
    }
    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 1f)]
    [InlineData(false, -1f)]
    [InlineData(true, -1f)]
    public void Every_triangle_of_a_rectangle_turns_counter_clockwise_whatever_mirrors_it(bool flipX, float attachmentScaleX)
    {
        string json = $$"""
            { "bones": [ { "name": "root" } ], "slots": [ { "name": "s", "bone": "root", "attachment": "r" } ],
              "skins": { "default": { "s": { "r": { "region": "arm_red", "width": 10, "height": 4, "scaleX": {{attachmentScaleX}} } } } } }
            """;
        var player = host.CreateObject("mirrored").AddComponent<SkeletonPlayer>();
        player.Initialize(Fixtures.Data(json), [null]);
        player.Skeleton.FlipX = flipX;
        player.Refresh();

        var data = player.MeshRenderer!.PageMesh(0).Data;
        for (int t = 0; t < 6; t += 3)
        {
            var a = data.Positions[data.Indices[t]];
            var b = data.Positions[data.Indices[t + 1]];
            var c = data.Positions[data.Indices[t + 2]];
            Assert.True((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X) > 0, $"triangle {t / 3} turns clockwise");
        }
    }
}
