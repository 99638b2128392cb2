using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Tessera.Engine.Content.Data;

namespace Tessera.Skeleton;

/// <summary>Reads and checks a skeleton file (see docs/skeleton-format.md) against its atlas. Every fault throws a
/// <see cref="SkeletonDataException"/> naming the file and the JSON path; a file that reads is whole and consistent.</summary>
/// <remarks>The one reader of the format: the content tool checks sources with it and the client loads with it.</remarks>
public static class SkeletonJson
{
    private const float WeightTolerance = 1e-3f;

    /// <summary>Reads <paramref name="json"/>; <paramref name="file"/> names it in errors; lengths are multiplied by <paramref name="scale"/>.</summary>
    public static SkeletonData Read(string file, string json, SkeletonAtlas atlas, float scale = 1)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 64 });
        }
        catch (JsonException ex)
        {
            throw new SkeletonDataException(file, $"line {ex.LineNumber + 1}", "not JSON: " + ex.Message, ex);
        }
        using (document)
        {
            return new Reader(file, atlas, scale).Read(document.RootElement);
        }
    }

    private sealed class Reader(string file, SkeletonAtlas atlas, float scale)
    {
        private SkeletonData data = null!;

        public SkeletonData Read(JsonElement root)
        {
            Expect(root, JsonValueKind.Object, "$");
            data = new SkeletonData(OptionalString(root, "name", "$") ?? Path.GetFileNameWithoutExtension(file), atlas);
            ReadBones(Required(root, "bones", "$", JsonValueKind.Array), "$.bones");
            ReadSlots(Optional(root, "slots", JsonValueKind.Array, "$"), "$.slots");
            ReadSkins(Optional(root, "skins", JsonValueKind.Object, "$"), "$.skins");
            ReadEvents(Optional(root, "events", JsonValueKind.Object, "$"), "$.events");
            ReadExpressions(Optional(root, "expressions", JsonValueKind.Object, "$"), "$.expressions");
            ReadAnimations(Optional(root, "animations", JsonValueKind.Object, "$"), "$.animations");
            return data;
        }

        private void ReadBones(JsonElement bones, string path)
        {
            var entries = bones.EnumerateArray().ToList();
            var names = new Dictionary<string, int>(StringComparer.Ordinal);
            var parents = new string?[entries.Count];
            for (int i = 0; i < entries.Count; i++)
            {
                string at = $"{path}[{i}]";
                Expect(entries[i], JsonValueKind.Object, at);
                string name = RequiredString(entries[i], "name", at);
                if (!names.TryAdd(name, i))
                {
                    Fail(at + ".name", $"bone '{name}' is named twice");
                }
                parents[i] = OptionalString(entries[i], "parent", at);
            }
            for (int i = 0; i < entries.Count; i++)
            {
                if (parents[i] is { } parent && !names.ContainsKey(parent))
                {
                    Fail($"{path}[{i}].parent", $"unknown bone '{parent}'");
                }
                // A walk up longer than the bone count has gone round a loop.
                int steps = 0;
                for (var p = parents[i]; p is not null; p = parents[names[p]])
                {
                    if (++steps > entries.Count)
                    {
                        Fail($"{path}[{i}].parent", $"bone '{Name(entries[i])}' is its own ancestor (a cycle)");
                    }
                }
            }
            if (entries.Count == 0)
            {
                Fail(path, "a skeleton needs at least one bone");
            }
            for (int i = 0; i < entries.Count; i++)
            {
                string at = $"{path}[{i}]";
                BoneData? parent = null;
                if (parents[i] is { } parentName)
                {
                    parent = data.FindBone(parentName) ?? Fail<BoneData>(at + ".parent", $"parent '{parentName}' must come before its child");
                }
                else if (i > 0)
                {
                    Fail(at + ".parent", "only the first bone may be without a parent");
                }
                var e = entries[i];
                data.Bones.Add(new BoneData(i, Name(e), parent)
                {
                    X = Number(e, "x", at, 0) * scale,
                    Y = Number(e, "y", at, 0) * scale,
                    Rotation = Number(e, "rotation", at, 0),
                    ScaleX = Number(e, "scaleX", at, 1),
                    ScaleY = Number(e, "scaleY", at, 1),
                    Length = Number(e, "length", at, 0) * scale,
                });
            }
        }

        private void ReadSlots(JsonElement? slots, string path)
        {
            if (slots is not { } array)
            {
                return;
            }
            int i = 0;
            foreach (var e in array.EnumerateArray())
            {
                string at = $"{path}[{i}]";
                Expect(e, JsonValueKind.Object, at);
                string name = RequiredString(e, "name", at);
                if (data.FindSlot(name) is not null)
                {
                    Fail(at + ".name", $"slot '{name}' is named twice");
                }
                string boneName = RequiredString(e, "bone", at);
                var bone = data.FindBone(boneName) ?? Fail<BoneData>(at + ".bone", $"unknown bone '{boneName}'");
                data.Slots.Add(new SlotData(i, name, bone)
                {
                    Attachment = OptionalString(e, "attachment", at),
                    Color = OptionalString(e, "color", at) is { } color ? Color(color, at + ".color") : Color32.White,
                });
                i++;
            }
        }

        private void ReadSkins(JsonElement? skins, string path)
        {
            if (skins is not { } obj)
            {
                return;
            }
            foreach (var skinProperty in obj.EnumerateObject())
            {
                string skinPath = $"{path}.{skinProperty.Name}";
                Expect(skinProperty.Value, JsonValueKind.Object, skinPath);
                var skin = new SkinData(skinProperty.Name);
                foreach (var slotProperty in skinProperty.Value.EnumerateObject())
                {
                    string slotPath = $"{skinPath}.{slotProperty.Name}";
                    var slot = data.FindSlot(slotProperty.Name) ?? Fail<SlotData>(slotPath, $"unknown slot '{slotProperty.Name}'");
                    Expect(slotProperty.Value, JsonValueKind.Object, slotPath);
                    foreach (var attachment in slotProperty.Value.EnumerateObject())
                    {
                        skin.Add(slot.Index, attachment.Name, ReadAttachment(attachment.Name, attachment.Value, $"{slotPath}.{attachment.Name}"));
                    }
                }
                data.Skins.Add(skin);
                if (skin.Name == "default")
                {
                    data.DefaultSkin = skin;
                }
            }
            for (int i = 0; i < data.Slots.Count; i++)
            {
                var slot = data.Slots[i];
                if (slot.Attachment is { } name && !data.Skins.Any(s => s.GetAttachment(i, name) is not null))
                {
                    Fail($"$.slots[{i}].attachment", $"no skin has an attachment '{name}' for slot '{slot.Name}'");
                }
            }
        }

        private SkeletonAttachment ReadAttachment(string name, JsonElement e, string at)
        {
            Expect(e, JsonValueKind.Object, at);
            string regionName = OptionalString(e, "region", at) ?? name;
            var region = atlas.FindRegion(regionName) ?? Fail<AtlasRegion>(at + ".region", $"the atlas {atlas.File} has no region '{regionName}'");
            string type = OptionalString(e, "type", at) ?? "region";
            switch (type)
            {
                case "region":
                    return new RegionAttachment(name, region,
                        Number(e, "x", at, 0) * scale, Number(e, "y", at, 0) * scale, Number(e, "rotation", at, 0),
                        Number(e, "width", at, region.Width) * scale, Number(e, "height", at, region.Height) * scale,
                        Number(e, "scaleX", at, 1), Number(e, "scaleY", at, 1));
                case "mesh":
                    return ReadMesh(name, region, e, at);
                default:
                    return Fail<SkeletonAttachment>(at + ".type", $"unknown attachment type '{type}' (region or mesh)");
            }
        }

        private MeshAttachment ReadMesh(string name, AtlasRegion region, JsonElement e, string at)
        {
            var uvs = Numbers(Required(e, "uvs", at, JsonValueKind.Array), at + ".uvs");
            if (uvs.Length == 0 || uvs.Length % 2 != 0)
            {
                Fail(at + ".uvs", $"uvs hold {uvs.Length} numbers; a mesh needs x, y pairs");
            }
            int vertexCount = uvs.Length / 2;
            var trianglesElement = Required(e, "triangles", at, JsonValueKind.Array);
            var triangles = new int[trianglesElement.GetArrayLength()];
            if (triangles.Length == 0 || triangles.Length % 3 != 0)
            {
                Fail(at + ".triangles", $"triangles hold {triangles.Length} indices; expected a multiple of 3");
            }
            int t = 0;
            foreach (var index in trianglesElement.EnumerateArray())
            {
                string ip = $"{at}.triangles[{t}]";
                if (index.ValueKind != JsonValueKind.Number || !index.TryGetInt32(out int value))
                {
                    Fail(ip, "expected a whole number");
                }
                else if (value < 0 || value >= vertexCount)
                {
                    Fail(ip, $"index {value} is out of range: the mesh has {vertexCount} vertices");
                }
                else
                {
                    triangles[t++] = value;
                }
            }
            if (e.TryGetProperty("weights", out var weightsElement))
            {
                Expect(weightsElement, JsonValueKind.Array, at + ".weights");
                if (weightsElement.GetArrayLength() != vertexCount)
                {
                    Fail(at + ".weights", $"{weightsElement.GetArrayLength()} weighted vertices for {vertexCount} uv pairs");
                }
                var weights = new MeshWeight[vertexCount][];
                int v = 0;
                foreach (var vertex in weightsElement.EnumerateArray())
                {
                    string vp = $"{at}.weights[{v}]";
                    Expect(vertex, JsonValueKind.Array, vp);
                    var list = new List<MeshWeight>();
                    float sum = 0;
                    int k = 0;
                    foreach (var w in vertex.EnumerateArray())
                    {
                        string wp = $"{vp}[{k++}]";
                        Expect(w, JsonValueKind.Object, wp);
                        string boneName = RequiredString(w, "bone", wp);
                        var bone = data.FindBone(boneName) ?? Fail<BoneData>(wp + ".bone", $"unknown bone '{boneName}'");
                        float weight = Number(w, "weight", wp, float.NaN, required: true);
                        sum += weight;
                        list.Add(new MeshWeight(bone.Index, Number(w, "x", wp, 0) * scale, Number(w, "y", wp, 0) * scale, weight));
                    }
                    if (list.Count == 0 || MathF.Abs(sum - 1) > WeightTolerance)
                    {
                        Fail(vp, $"weights sum to {sum.ToString(CultureInfo.InvariantCulture)}, not 1");
                    }
                    weights[v++] = [.. list];
                }
                return new MeshAttachment(name, region, uvs, triangles, [], weights);
            }
            var vertices = Numbers(Required(e, "vertices", at, JsonValueKind.Array), at + ".vertices");
            if (vertices.Length != uvs.Length)
            {
                Fail(at + ".vertices", $"{vertices.Length} vertex numbers for {uvs.Length} uv numbers");
            }
            for (int i = 0; i < vertices.Length; i++)
            {
                vertices[i] *= scale;
            }
            return new MeshAttachment(name, region, uvs, triangles, vertices, null);
        }

        private void ReadEvents(JsonElement? events, string path)
        {
            if (events is not { } obj)
            {
                return;
            }
            foreach (var property in obj.EnumerateObject())
            {
                string at = $"{path}.{property.Name}";
                Expect(property.Value, JsonValueKind.Object, at);
                data.Events[property.Name] = new EventData(property.Name)
                {
                    Int = (int)Number(property.Value, "int", at, 0),
                    Float = Number(property.Value, "float", at, 0),
                    String = OptionalString(property.Value, "string", at) ?? "",
                };
            }
        }

        private void ReadExpressions(JsonElement? expressions, string path)
        {
            if (expressions is not { } obj)
            {
                return;
            }
            foreach (var property in obj.EnumerateObject())
            {
                string at = $"{path}.{property.Name}";
                Expect(property.Value, JsonValueKind.Object, at);
                var overrides = new Dictionary<int, string?>();
                foreach (var slotProperty in property.Value.EnumerateObject())
                {
                    string sp = $"{at}.{slotProperty.Name}";
                    var slot = data.FindSlot(slotProperty.Name) ?? Fail<SlotData>(sp, $"unknown slot '{slotProperty.Name}'");
                    string? attachment = slotProperty.Value.ValueKind == JsonValueKind.Null ? null
                        : slotProperty.Value.ValueKind == JsonValueKind.String ? slotProperty.Value.GetString()
                        : Fail<string>(sp, "expected an attachment name or null");
                    if (attachment is not null && !data.Skins.Any(s => s.GetAttachment(slot.Index, attachment) is not null))
                    {
                        Fail(sp, $"no skin has an attachment '{attachment}' for slot '{slot.Name}'");
                    }
                    overrides[slot.Index] = attachment;
                }
                data.Expressions[property.Name] = overrides;
            }
        }

        private void ReadAnimations(JsonElement? animations, string path)
        {
            if (animations is not { } obj)
            {
                return;
            }
            foreach (var property in obj.EnumerateObject())
            {
                string at = $"{path}.{property.Name}";
                Expect(property.Value, JsonValueKind.Object, at);
                var clip = ReadAnimation(property.Name, property.Value, at);
                data.Animations[clip.Name] = clip;
                foreach (var key in clip.Events)
                {
                    if (!key.Data.RepeatCountMap.TryGetValue(clip.Name, out var times))
                    {
                        key.Data.RepeatCountMap[clip.Name] = times = new List<float>();
                    }
                    times.Add(key.Time);
                }
            }
        }

        private SkeletonClip ReadAnimation(string name, JsonElement e, string at)
        {
            var bones = new List<BoneTimeline>();
            if (Optional(e, "bones", JsonValueKind.Object, at) is { } boneKeys)
            {
                foreach (var boneProperty in boneKeys.EnumerateObject())
                {
                    string bp = $"{at}.bones.{boneProperty.Name}";
                    var bone = data.FindBone(boneProperty.Name) ?? Fail<BoneData>(bp, $"unknown bone '{boneProperty.Name}'");
                    Expect(boneProperty.Value, JsonValueKind.Object, bp);
                    foreach (var timeline in boneProperty.Value.EnumerateObject())
                    {
                        string tp = $"{bp}.{timeline.Name}";
                        var kind = timeline.Name switch
                        {
                            "rotate" => BoneTimelineKind.Rotate,
                            "translate" => BoneTimelineKind.Translate,
                            "scale" => BoneTimelineKind.Scale,
                            _ => Fail<BoneTimelineKind>(tp, $"unknown bone timeline '{timeline.Name}' (rotate, translate or scale)"),
                        };
                        var keys = Keys(timeline.Value, tp);
                        var times = Times(keys, tp);
                        var values = new List<float>();
                        var curves = new KeyCurve[keys.Count];
                        for (int k = 0; k < keys.Count; k++)
                        {
                            string kp = $"{tp}[{k}]";
                            if (kind == BoneTimelineKind.Rotate)
                            {
                                values.Add(Number(keys[k], "angle", kp, 0));
                            }
                            else
                            {
                                float unit = kind == BoneTimelineKind.Translate ? scale : 1, fallback = kind == BoneTimelineKind.Scale ? 1 : 0;
                                values.Add(Number(keys[k], "x", kp, fallback) * unit);
                                values.Add(Number(keys[k], "y", kp, fallback) * unit);
                            }
                            curves[k] = Curve(keys[k], kp);
                        }
                        bones.Add(new BoneTimeline(bone.Index, kind, times, [.. values], curves));
                    }
                }
            }
            var attachments = new List<SlotAttachmentTimeline>();
            var colors = new List<SlotColorTimeline>();
            if (Optional(e, "slots", JsonValueKind.Object, at) is { } slotKeys)
            {
                foreach (var slotProperty in slotKeys.EnumerateObject())
                {
                    string sp = $"{at}.slots.{slotProperty.Name}";
                    var slot = data.FindSlot(slotProperty.Name) ?? Fail<SlotData>(sp, $"unknown slot '{slotProperty.Name}'");
                    Expect(slotProperty.Value, JsonValueKind.Object, sp);
                    foreach (var timeline in slotProperty.Value.EnumerateObject())
                    {
                        string tp = $"{sp}.{timeline.Name}";
                        var keys = Keys(timeline.Value, tp);
                        var times = Times(keys, tp);
                        if (timeline.Name == "attachment")
                        {
                            var names = new string?[keys.Count];
                            for (int k = 0; k < keys.Count; k++)
                            {
                                names[k] = OptionalString(keys[k], "name", $"{tp}[{k}]");
                                if (names[k] is { } an && !data.Skins.Any(s => s.GetAttachment(slot.Index, an) is not null))
                                {
                                    Fail($"{tp}[{k}].name", $"no skin has an attachment '{an}' for slot '{slot.Name}'");
                                }
                            }
                            attachments.Add(new SlotAttachmentTimeline(slot.Index, times, names));
                        }
                        else if (timeline.Name == "color")
                        {
                            var values = new Vector4[keys.Count];
                            var curves = new KeyCurve[keys.Count];
                            for (int k = 0; k < keys.Count; k++)
                            {
                                string kp = $"{tp}[{k}]";
                                var c = Color(RequiredString(keys[k], "color", kp), kp + ".color");
                                values[k] = new Vector4(c.R, c.G, c.B, c.A) / 255f;
                                curves[k] = Curve(keys[k], kp);
                            }
                            colors.Add(new SlotColorTimeline(slot.Index, times, values, curves));
                        }
                        else
                        {
                            Fail(tp, $"unknown slot timeline '{timeline.Name}' (attachment or color)");
                        }
                    }
                }
            }
            var events = new List<EventKey>();
            if (Optional(e, "events", JsonValueKind.Array, at) is { } eventKeys)
            {
                string ep = at + ".events";
                var keys = Keys(eventKeys, ep);
                var times = Times(keys, ep);
                for (int k = 0; k < keys.Count; k++)
                {
                    string kp = $"{ep}[{k}]";
                    string eventName = RequiredString(keys[k], "name", kp);
                    var definition = data.Events.GetValueOrDefault(eventName) ?? Fail<EventData>(kp + ".name", $"unknown event '{eventName}'");
                    events.Add(new EventKey(times[k], definition, (int)Number(keys[k], "int", kp, definition.Int),
                        Number(keys[k], "float", kp, definition.Float), OptionalString(keys[k], "string", kp) ?? definition.String));
                }
            }
            var drawOrders = new List<DrawOrderKey>();
            if (Optional(e, "drawOrder", JsonValueKind.Array, at) is { } orderKeys)
            {
                string op = at + ".drawOrder";
                var keys = Keys(orderKeys, op);
                var times = Times(keys, op);
                for (int k = 0; k < keys.Count; k++)
                {
                    string kp = $"{op}[{k}].order";
                    var order = Required(keys[k], "order", $"{op}[{k}]", JsonValueKind.Array);
                    if (order.GetArrayLength() != data.Slots.Count)
                    {
                        Fail(kp, $"{order.GetArrayLength()} slots in the order; the skeleton has {data.Slots.Count}");
                    }
                    var indices = new int[data.Slots.Count];
                    var seen = new HashSet<int>();
                    int i = 0;
                    foreach (var slotName in order.EnumerateArray())
                    {
                        string n = slotName.ValueKind == JsonValueKind.String ? slotName.GetString()! : Fail<string>($"{kp}[{i}]", "expected a slot name");
                        var slot = data.FindSlot(n) ?? Fail<SlotData>($"{kp}[{i}]", $"unknown slot '{n}'");
                        if (!seen.Add(slot.Index))
                        {
                            Fail($"{kp}[{i}]", $"slot '{n}' is in the order twice");
                        }
                        indices[i++] = slot.Index;
                    }
                    drawOrders.Add(new DrawOrderKey(times[k], indices));
                }
            }
            return new SkeletonClip(name, [.. bones], [.. attachments], [.. colors], [.. events], [.. drawOrders]);
        }

        private List<JsonElement> Keys(JsonElement array, string at)
        {
            Expect(array, JsonValueKind.Array, at);
            var keys = array.EnumerateArray().ToList();
            if (keys.Count == 0)
            {
                Fail(at, "a timeline needs at least one key");
            }
            for (int k = 0; k < keys.Count; k++)
            {
                Expect(keys[k], JsonValueKind.Object, $"{at}[{k}]");
            }
            return keys;
        }

        private float[] Times(List<JsonElement> keys, string at)
        {
            var times = new float[keys.Count];
            for (int k = 0; k < keys.Count; k++)
            {
                string kp = $"{at}[{k}]";
                times[k] = Number(keys[k], "time", kp, 0);
                if (times[k] < 0)
                {
                    Fail(kp + ".time", "a key time cannot be negative");
                }
                if (k > 0 && times[k] <= times[k - 1])
                {
                    Fail(kp + ".time", $"keys out of order: {times[k].ToString(CultureInfo.InvariantCulture)} does not come after {times[k - 1].ToString(CultureInfo.InvariantCulture)}");
                }
            }
            return times;
        }

        private KeyCurve Curve(JsonElement key, string at)
        {
            if (!key.TryGetProperty("curve", out var curve))
            {
                return KeyCurve.Linear;
            }
            string cp = at + ".curve";
            if (curve.ValueKind == JsonValueKind.String)
            {
                return curve.GetString() switch
                {
                    "linear" => KeyCurve.Linear,
                    "stepped" => KeyCurve.Stepped,
                    var other => Fail<KeyCurve>(cp, $"unknown curve '{other}' (linear, stepped or [x1, y1, x2, y2])"),
                };
            }
            var points = curve.ValueKind == JsonValueKind.Array ? Numbers(curve, cp) : Fail<float[]>(cp, "expected linear, stepped or [x1, y1, x2, y2]");
            if (points.Length != 4)
            {
                Fail(cp, $"a cubic curve takes 4 numbers, found {points.Length}");
            }
            if (points[0] is < 0 or > 1 || points[2] is < 0 or > 1)
            {
                Fail(cp, "the control points' x must lie from 0 to 1");
            }
            return new KeyCurve(KeyCurveKind.Bezier, points[0], points[1], points[2], points[3]);
        }

        private float[] Numbers(JsonElement array, string at)
        {
            var values = new float[array.GetArrayLength()];
            int i = 0;
            foreach (var item in array.EnumerateArray())
            {
                values[i] = Finite(item, $"{at}[{i}]");
                i++;
            }
            return values;
        }

        private float Number(JsonElement obj, string name, string at, float fallback, bool required = false)
        {
            if (!obj.TryGetProperty(name, out var value))
            {
                return required ? Fail<float>($"{at}.{name}", "missing") : fallback;
            }
            return Finite(value, $"{at}.{name}");
        }

        private float Finite(JsonElement value, string at)
        {
            if (value.ValueKind != JsonValueKind.Number)
            {
                return Fail<float>(at, $"expected a number, found {value.ValueKind.ToString().ToLowerInvariant()}");
            }
            if (!value.TryGetDouble(out double d) || !double.IsFinite(d) || !float.IsFinite((float)d))
            {
                return Fail<float>(at, "not a finite number");
            }
            return (float)d;
        }

        private Color32 Color(string text, string at)
        {
            if (text.Length is 6 or 8 && uint.TryParse(text, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
            {
                return text.Length == 6
                    ? new Color32((byte)(v >> 16), (byte)(v >> 8), (byte)v, 255)
                    : new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            }
            return Fail<Color32>(at, $"'{text}' is not a colour RRGGBB or RRGGBBAA");
        }

        private static string Name(JsonElement e) => e.GetProperty("name").GetString()!;

        private JsonElement Required(JsonElement obj, string name, string at, JsonValueKind kind)
        {
            if (!obj.TryGetProperty(name, out var value))
            {
                Fail($"{at}.{name}", "missing");
            }
            Expect(value, kind, $"{at}.{name}");
            return value;
        }

        private JsonElement? Optional(JsonElement obj, string name, JsonValueKind kind, string at)
        {
            if (!obj.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
            {
                return null;
            }
            Expect(value, kind, $"{at}.{name}");
            return value;
        }

        private string RequiredString(JsonElement obj, string name, string at) =>
            OptionalString(obj, name, at) is { Length: > 0 } s ? s : Fail<string>($"{at}.{name}", "missing or empty");

        private string? OptionalString(JsonElement obj, string name, string at)
        {
            if (!obj.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
            {
                return null;
            }
            Expect(value, JsonValueKind.String, $"{at}.{name}");
            return value.GetString();
        }

        private void Expect(JsonElement value, JsonValueKind kind, string at)
        {
            if (value.ValueKind != kind)
            {
                Fail(at, $"expected {Article(kind)}, found {value.ValueKind.ToString().ToLowerInvariant()}");
            }
        }

        private static string Article(JsonValueKind kind) => kind switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "an array",
            JsonValueKind.String => "a string",
            _ => "a number",
        };

        private void Fail(string at, string cause) => throw new SkeletonDataException(file, at, cause);

        private T Fail<T>(string at, string cause) => throw new SkeletonDataException(file, at, cause);
    }
}
