using Tessera.Engine.Content.Bundles;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Headless;
using Tessera.Tools.Bundles;
using Tessera.Skeleton;

namespace Tessera.Tools.Tests.Bundles;

/// <summary>The sample's card fighter, built from content/sample/skeletons as the release builds it, then played.</summary>
public sealed class SampleSkeletonTests
{
    [Fact]
    public void The_card_fighter_builds_and_plays_its_attack_with_two_hits_and_switches_skin()
    {
        var manifest = Path.Combine(BundleToolTests.FindSample(), "skeletons", "card_fighter", "m_card_fighter.bundle.json");
        var file = Path.Combine(Path.GetTempPath(), $"m_card_fighter-{Guid.NewGuid():N}.aab");
        try
        {
            BundleBuilder.BuildFile(manifest, file);
            var bundle = new BundleManager().LoadFromFile(file, BundleFormat.HeadLength);
            var data = SkeletonPackage.Read("card_fighter_skeleton", bundle.LoadAsset<TextData>("card_fighter_skeleton")!.Bytes);
            Assert.NotNull(bundle.LoadAsset("card_fighter.png"));

            using var host = new HeadlessHost();
            var player = host.CreateObject("card_fighter").AddComponent<SkeletonPlayer>();
            player.Initialize(data, [null]);
            Assert.True(player.Skeleton.SetSkin("red"));
            player.Skeleton.SetSlotsToSetupPose();
            var hits = new List<float>();
            player.State.Event += (_, e) => hits.Add(e.Time);
            player.State.SetAnimation(0, "in", false);
            player.State.AddAnimation(0, "attack", false, 0);
            player.State.AddAnimation(0, "idle", true, 0);
            host.StepFrames(80);

            Assert.Equal([0.2f, 0.6f], hits);
            Assert.Equal("idle", player.AnimationName);
            Assert.True(player.Skeleton.SetSkin("blue"));
            Assert.Equal("body_blue", player.Skeleton.FindSlot("body")!.Attachment!.Region.Name);
            Assert.True(player.Skeleton.SetExpression("angry"));
            Assert.IsType<MeshAttachment>(player.Skeleton.FindSlot("cape")!.Attachment);
            Assert.Equal(1, player.MeshRenderer!.DrawCalls);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
