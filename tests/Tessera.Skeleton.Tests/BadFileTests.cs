using System.Text.Json.Nodes;

namespace Tessera.Skeleton.Tests;

/// <summary>Every fault the reader knows, each made by one change to the good fixture.</summary>
public sealed class BadFileTests
{
    public static TheoryData<string, string, string> Cases => new()
    {
        { "bones[1].parent = 'nobody'", "$.bones[1].parent", "unknown bone 'nobody'" },
        { "bones[0].parent = 'hand'", "$.bones[0].parent", "is its own ancestor (a cycle)" },
        { "bones[1].x = 'far'", "$.bones[1].x", "expected a number, found string" },
        { "bones[2].name = 'arm'", "$.bones[2].name", "bone 'arm' is named twice" },
        { "slots[0].bone = 'leg'", "$.slots[0].bone", "unknown bone 'leg'" },
        { "skins.red.arm.arm.region = 'arm_green'", "$.skins.red.arm.arm.region", "has no region 'arm_green'" },
        { "skins.default.cloth.cloth.triangles = [0, 1, 3]", "$.skins.default.cloth.cloth.triangles[2]", "index 3 is out of range: the mesh has 3 vertices" },
        { "skins.default.cloth.cloth.triangles = [0, 1]", "$.skins.default.cloth.cloth.triangles", "expected a multiple of 3" },
        { "skins.default.cloth.cloth.uvs = [0, 0, 1, 0, 1, 1, 0, 1]", "$.skins.default.cloth.cloth.weights", "3 weighted vertices for 4 uv pairs" },
        { "skins.default.cloth.cloth.weights[1][0].weight = 0.7", "$.skins.default.cloth.cloth.weights[1]", "weights sum to 1.2, not 1" },
        { "skins.default.cloth.cloth.weights[0][0].x = 1e999", "$.skins.default.cloth.cloth.weights[0][0].x", "not a finite number" },
        { "animations.swing.bones.arm.rotate[1].time = 0", "$.animations.swing.bones.arm.rotate[1].time", "keys out of order" },
        { "animations.swing.bones.arm.rotate[0].curve = [2, 0, 0, 1]", "$.animations.swing.bones.arm.rotate[0].curve", "x must lie from 0 to 1" },
        { "animations.swing.bones.leg = {}", "$.animations.swing.bones.leg", "unknown bone 'leg'" },
        { "animations.attack.events[0].name = 'miss'", "$.animations.attack.events[0].name", "unknown event 'miss'" },
        { "animations.attack.slots.face.attachment[0].name = 'face_sad'", "$.animations.attack.slots.face.attachment[0].name", "no skin has an attachment 'face_sad'" },
        { "expressions.angry.hat = 'x'", "$.expressions.angry.hat", "unknown slot 'hat'" },
        { "animations.swing.drawOrder = [{ 'time': 0, 'order': ['arm'] }]", "$.animations.swing.drawOrder[0].order", "1 slots in the order; the skeleton has 3" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_fault_names_the_file_and_the_json_path(string change, string path, string cause)
    {
        var ex = Assert.Throws<SkeletonDataException>(() => Fixtures.Data(Apply(change)));

        Assert.Equal("fighter.json", ex.File);
        Assert.Equal(path, ex.JsonPath);
        Assert.Contains(cause, ex.Message);
    }

    [Theory]
    [InlineData("{ \"bones\": [", "line ")]
    [InlineData("[]", "expected an object, found array")]
    [InlineData("{}", "$.bones: missing")]
    public void A_file_that_is_not_a_skeleton_is_refused(string json, string cause)
    {
        var ex = Assert.Throws<SkeletonDataException>(() => Fixtures.Data(json));

        Assert.Contains(cause, ex.Message);
    }

    [Theory]
    [InlineData("region a 0 0 4 4", "line 1", "a region comes before any page")]
    [InlineData("page p.png 8 8\nregion a 6 0 4 4", "line 2", "reaches outside its 8x8 page")]
    [InlineData("page p.png 8 8\nregion a 0 0 4 4\nregion a 4 4 4 4", "line 3", "region 'a' is named twice")]
    [InlineData("page p.png 0 8", "line 1", "'0' is not a size")]
    [InlineData("pages p.png", "line 1", "expected 'page FILE WIDTH HEIGHT'")]
    [InlineData("# nothing", "line 1", "the atlas has no page")]
    public void Bad_atlas_lines_are_named(string text, string line, string cause)
    {
        var ex = Assert.Throws<SkeletonDataException>(() => SkeletonAtlas.Parse("x.atlas.txt", text));

        Assert.Equal(line, ex.JsonPath);
        Assert.Contains(cause, ex.Message);
    }

    // "a.b[1].c = value": the value is JSON with single quotes for readability.
    private static string Apply(string change)
    {
        var root = JsonNode.Parse(Fixtures.Json)!;
        int eq = change.IndexOf(" = ", StringComparison.Ordinal);
        var steps = change[..eq].Replace("]", "").Split('.', '[');
        JsonNode node = root;
        for (int i = 0; i < steps.Length - 1; i++)
        {
            node = int.TryParse(steps[i], out int index) ? node[index]! : node[steps[i]]!;
        }
        string last = steps[^1];
        string valueText = change[(eq + 3)..].Replace('\'', '"');
        // A number beyond float range cannot be a node value; write it into the text instead.
        var value = valueText == "1e999" ? JsonValue.Create(123456.5) : JsonNode.Parse(valueText);
        if (int.TryParse(last, out int at))
        {
            node[at] = value;
        }
        else
        {
            node[last] = value;
        }
        string json = root.ToJsonString();
        return valueText == "1e999" ? json.Replace("123456.5", "1e999") : json;
    }
}
