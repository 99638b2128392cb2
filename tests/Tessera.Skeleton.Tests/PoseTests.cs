namespace Tessera.Skeleton.Tests;

/// <summary>Bone poses at keyed times against values worked out by hand.</summary>
public sealed class PoseTests
{
    private readonly SkeletonData data = Fixtures.Data();

    private (Skeleton Skeleton, SkeletonTracks Tracks) Make()
    {
        var skeleton = new Skeleton(data);
        return (skeleton, new SkeletonTracks(data));
    }

    private static void Pose(Skeleton skeleton, SkeletonTracks tracks)
    {
        tracks.Apply(skeleton);
        skeleton.UpdateWorldTransform();
    }

    [Theory]
    [InlineData("swing", 0.5f, 45f, 0f, 0f)]      // linear: half of 90 degrees
    [InlineData("swing", 3f, 90f, 0f, 0f)]        // past the end of a clip that does not loop: held at the last key
    [InlineData("step", 0.99f, 0f, 0f, 0f)]       // stepped: the first key holds until the next
    [InlineData("step", 1f, 0f, 10f, 4f)]
    [InlineData("ease", 0.25f, 50f, 0f, 0f)]      // x(s) = s^3 = 0.125 at s = 0.5, where y = 3s^2 - 2s^3 = 0.5
    public void Keys_are_interpolated_as_their_curve_says(string animation, float time, float rotation, float x, float y)
    {
        var (skeleton, tracks) = Make();
        tracks.SetAnimation(0, animation, loop: false);
        tracks.Update(time);
        Pose(skeleton, tracks);

        var arm = skeleton.FindBone("arm")!;
        Assert.Equal(rotation, arm.Rotation, 3);
        Assert.Equal(5 + x, arm.X, 4);
        Assert.Equal(y, arm.Y, 4);
    }

    [Fact]
    public void World_matrices_chain_from_the_skeleton_through_every_parent()
    {
        var (skeleton, tracks) = Make();
        skeleton.X = 100;
        skeleton.FindBone("arm")!.Rotation = 90;
        skeleton.UpdateWorldTransform();

        var hand = skeleton.FindBone("hand")!;
        Assert.Equal(105, hand.WorldX, 4); // the arm starts at (105, 0), points up, the hand is 10 along it
        Assert.Equal(10, hand.WorldY, 4);
        Assert.Equal(90, hand.WorldRotation, 3);

        skeleton.FlipX = true;
        skeleton.UpdateWorldTransform();
        Assert.Equal(95, hand.WorldX, 4);
    }

    [Fact]
    public void A_mix_halfway_through_gives_the_average_pose()
    {
        var (skeleton, tracks) = Make();
        Assert.True(tracks.SetMix("swing", "raise", 1));
        tracks.SetAnimation(0, "swing", loop: false);
        var raise = tracks.SetAnimation(0, "raise", loop: true);
        Assert.Equal(1, raise.MixDuration);
        tracks.Update(0.5f); // swing at 45 degrees, raise at 90, half mixed

        Pose(skeleton, tracks);

        Assert.Equal(67.5f, skeleton.FindBone("arm")!.Rotation, 3);
        tracks.Update(0.5f);
        Pose(skeleton, tracks);
        Assert.Null(raise.MixingFrom);
        Assert.Equal(90, skeleton.FindBone("arm")!.Rotation, 3);
    }

    [Fact]
    public void A_queued_entry_starts_its_delay_after_the_previous_end_with_the_time_left_over()
    {
        var (skeleton, tracks) = Make();
        tracks.SetAnimation(0, "swing", loop: false);
        var idle = tracks.AddAnimation(0, "idle", loop: true, delay: 0.5f);

        tracks.Update(1.25f);
        Assert.Equal("swing", tracks.GetCurrent(0)!.Animation.Name);
        tracks.Update(0.5f);

        Assert.Same(idle, tracks.GetCurrent(0));
        Assert.Equal(0.25f, idle.TrackTime, 4);
    }

    [Fact]
    public void Notices_come_in_the_order_things_happened_the_entrys_own_first()
    {
        var (_, tracks) = Make();
        var log = new List<string>();
        tracks.Start += e => log.Add("start " + e.Animation.Name);
        tracks.End += e => log.Add("end " + e.Animation.Name);
        tracks.Complete += e => log.Add("complete " + e.Animation.Name);
        tracks.Event += (e, ev) => log.Add($"{ev.Data.Name} {ev.Int}");
        var attack = tracks.SetAnimation(0, "attack", loop: false);
        attack.Complete += e => log.Add("own complete");
        tracks.AddAnimation(0, "idle", loop: true, delay: 0);

        tracks.Update(0.3f);
        tracks.Update(0.3f);
        tracks.Update(0.5f);

        Assert.Equal(["start attack", "hit 3", "hit 7", "own complete", "complete attack", "end attack", "start idle"], log);
    }

    [Fact]
    public void A_looping_entry_completes_every_loop_and_fires_its_events_each_time()
    {
        var (_, tracks) = Make();
        var log = new List<string>();
        var entry = tracks.SetAnimation(0, "attack", loop: true);
        entry.Complete += _ => log.Add("complete");
        entry.Event += (_, e) => log.Add(e.Time.ToString(System.Globalization.CultureInfo.InvariantCulture));

        tracks.Update(2.3f);

        Assert.Equal(["0.25", "0.5", "complete", "0.25", "0.5", "complete", "0.25"], log);
    }

    [Fact]
    public void clearEvent_drops_the_states_handlers_and_a_track_end_takes_the_entry_off()
    {
        var (_, tracks) = Make();
        int count = 0;
        tracks.Start += _ => count++;
        tracks.clearEvent();
        var entry = tracks.SetAnimation(0, "swing", loop: true);
        bool ended = false;
        entry.End += _ => ended = true;
        entry.TrackEnd = 0.5f;

        tracks.Update(0.6f);

        Assert.Equal(0, count);
        Assert.True(ended);
        Assert.Null(tracks.GetCurrent(0));
    }

    [Fact]
    public void Unknown_names_and_negative_tracks_are_refused_without_change()
    {
        var (skeleton, tracks) = Make();
        tracks.SetAnimation(0, "swing", loop: false);

        Assert.Throws<ArgumentException>(() => tracks.SetAnimation(0, "dance", false));
        Assert.Throws<ArgumentOutOfRangeException>(() => tracks.AddAnimation(-1, "swing", false, 0));
        Assert.False(tracks.SetMix("swing", "dance", 1));
        Assert.False(skeleton.SetSkin("green"));
        Assert.False(skeleton.SetExpression("sad"));
        Assert.Equal("swing", tracks.GetCurrent(0)!.Animation.Name);
    }

    [Fact]
    public void Skins_expressions_and_event_times_come_from_the_data()
    {
        var skeleton = new Skeleton(data);
        var arm = skeleton.FindSlot("arm")!;
        Assert.Null(arm.Attachment); // no default-skin attachment for the arm

        Assert.True(skeleton.SetSkin("red"));
        skeleton.SetSlotsToSetupPose();
        Assert.Equal("arm_red", arm.Attachment!.Region.Name);
        Assert.True(skeleton.SetSkin("blue"));
        Assert.Equal("arm_blue", arm.Attachment!.Region.Name); // a skin switch keeps what is shown, from the new skin

        var face = skeleton.FindSlot("face")!;
        Assert.True(skeleton.SetExpression("angry"));
        Assert.Equal("face_angry", face.Attachment!.Name);
        var tracks = new SkeletonTracks(data);
        tracks.SetAnimation(0, "attack", false);
        tracks.Update(0.75f);
        tracks.Apply(skeleton);
        Assert.Equal("face_angry", face.Attachment!.Name); // the expression wins over the attachment key
        Assert.True(skeleton.RemoveExpression());
        Assert.False(skeleton.RemoveExpression());
        tracks.Apply(skeleton);
        Assert.Equal("face", face.Attachment!.Name);

        Assert.Equal([0.25f, 0.5f], data.Events["hit"].RepeatCountMap["attack"]);
    }

    [Fact]
    public void A_weighted_mesh_vertex_follows_both_bones_by_its_weights()
    {
        var skeleton = new Skeleton(data);
        skeleton.FindBone("hand")!.Rotation = 90;
        skeleton.FindBone("hand")!.Y = 2;
        skeleton.UpdateWorldTransform();
        var slot = skeleton.FindSlot("cloth")!;
        var vertices = new float[6];

        slot.Attachment!.ComputeWorldVertices(slot, vertices);

        // arm at (5, 0); hand at (15, 2) turned up: vertex 1 is half of (15, 0) and half of (15, 2); vertex 2 is 4 to the hand's left.
        Assert.Equal([5, 0, 15, 1, 11, 2], vertices.Select(v => MathF.Round(v, 3)).ToArray());
    }
}
