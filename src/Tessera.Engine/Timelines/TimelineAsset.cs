using System.Text.Json;
using Tessera.Engine.Content;
using Tessera.Engine.Platform;

namespace Tessera.Engine.Timelines;

/// <summary>A timeline: named tracks of clips over <see cref="Duration"/> seconds, read from JSON.</summary>
/// <remarks>
/// <c>{ "duration": 3, "loop": false, "tracks": [ { "name": "Glow", "kind": "activation", "clips": [ { "start": 0.5,
/// "duration": 1 } ] }, { "name": "Card", "kind": "animation", "clips": [ { "start": 0, "duration": 2, "animation": "spin" } ] } ] }</c>.
/// Clips of a track must not overlap and must lie inside the duration; every fault names the file and the JSON path.
/// </remarks>
public sealed class TimelineAsset
{
    public TimelineAsset(string name, double duration, bool loop, IReadOnlyList<TimelineTrack> tracks)
    {
        Name = name;
        Duration = duration;
        Loop = loop;
        Tracks = tracks;
    }

    public string Name { get; }

    public double Duration { get; }

    /// <summary>Starts again from 0 at the end instead of stopping.</summary>
    public bool Loop { get; }

    /// <summary>The outputs, in file order.</summary>
    public IReadOnlyList<TimelineTrack> Tracks { get; }

    /// <summary>Reads a timeline; throws <see cref="TimelineFormatException"/> naming <paramref name="file"/> and the JSON path.</summary>
    public static TimelineAsset Parse(string json, string file)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new TimelineFormatException(file, $"$ (line {(ex.LineNumber ?? 0) + 1})", "not JSON: " + ex.Message);
        }
        using (document)
        {
            var reader = new Reader(file);
            return reader.Timeline(document.RootElement);
        }
    }

    /// <summary>The timeline at a built-in resource name; null, with the cause logged, when it is missing or bad.</summary>
    public static TimelineAsset? Load(BuiltinResources resources, string name, EngineLog log)
    {
        var text = resources.LoadText(name);
        if (text is null)
        {
            log.Warning($"Timeline '{name}' is not among the built-in resources.");
            return null;
        }
        try
        {
            return Parse(text, resources.FindFile(name) ?? name);
        }
        catch (TimelineFormatException ex)
        {
            log.Error(ex.Message);
            return null;
        }
    }

    private sealed class Reader(string file)
    {
        public TimelineAsset Timeline(JsonElement root)
        {
            Require(root, JsonValueKind.Object, "$");
            double duration = -1;
            bool loop = false;
            var tracks = new List<TimelineTrack>();
            JsonElement? trackList = null;
            foreach (var member in root.EnumerateObject())
            {
                switch (member.Name)
                {
                    case "duration":
                        duration = Number(member.Value, "$.duration");
                        break;
                    case "loop":
                        if (member.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                        {
                            throw Fault("$.loop", $"expected true or false, found {member.Value.GetRawText()}");
                        }
                        loop = member.Value.GetBoolean();
                        break;
                    case "tracks":
                        Require(member.Value, JsonValueKind.Array, "$.tracks");
                        trackList = member.Value;
                        break;
                    default:
                        throw Fault("$." + member.Name, "unknown member");
                }
            }
            if (duration <= 0)
            {
                throw Fault("$.duration", duration < 0 ? "missing" : "must be above 0");
            }
            if (trackList is { } list)
            {
                int i = 0;
                foreach (var track in list.EnumerateArray())
                {
                    tracks.Add(Track(track, $"$.tracks[{i++}]", duration));
                }
            }
            return new TimelineAsset(Path.GetFileNameWithoutExtension(file), duration, loop, tracks);
        }

        private TimelineTrack Track(JsonElement element, string path, double duration)
        {
            Require(element, JsonValueKind.Object, path);
            string? name = null;
            TimelineTrackKind? kind = null;
            JsonElement? clipList = null;
            foreach (var member in element.EnumerateObject())
            {
                switch (member.Name)
                {
                    case "name":
                        Require(member.Value, JsonValueKind.String, path + ".name");
                        name = member.Value.GetString();
                        break;
                    case "kind":
                        Require(member.Value, JsonValueKind.String, path + ".kind");
                        kind = member.Value.GetString() switch
                        {
                            "activation" => TimelineTrackKind.Activation,
                            "animation" => TimelineTrackKind.Animation,
                            var other => throw Fault(path + ".kind", $"'{other}' is not \"activation\" or \"animation\""),
                        };
                        break;
                    case "clips":
                        Require(member.Value, JsonValueKind.Array, path + ".clips");
                        clipList = member.Value;
                        break;
                    default:
                        throw Fault(path + "." + member.Name, "unknown member");
                }
            }
            if (string.IsNullOrEmpty(name))
            {
                throw Fault(path + ".name", "missing");
            }
            if (kind is null)
            {
                throw Fault(path + ".kind", "missing");
            }
            var clips = new List<TimelineClip>();
            if (clipList is { } list)
            {
                int i = 0;
                foreach (var clip in list.EnumerateArray())
                {
                    var at = $"{path}.clips[{i++}]";
                    var read = Clip(clip, at, kind.Value);
                    if (read.End > duration + 1e-9)
                    {
                        throw Fault(at, $"ends at {read.End} s, after the timeline's {duration} s");
                    }
                    if (clips.Count > 0 && read.Start < clips[^1].End - 1e-9)
                    {
                        throw Fault(at + ".start", $"starts at {read.Start} s, before the clip ahead of it ends ({clips[^1].End} s)");
                    }
                    clips.Add(read);
                }
            }
            return new TimelineTrack(name, kind.Value, clips);
        }

        private TimelineClip Clip(JsonElement element, string path, TimelineTrackKind kind)
        {
            Require(element, JsonValueKind.Object, path);
            double start = 0, length = -1;
            string? animation = null;
            foreach (var member in element.EnumerateObject())
            {
                switch (member.Name)
                {
                    case "start":
                        start = Number(member.Value, path + ".start");
                        break;
                    case "duration":
                        length = Number(member.Value, path + ".duration");
                        break;
                    case "animation" when kind == TimelineTrackKind.Animation:
                        Require(member.Value, JsonValueKind.String, path + ".animation");
                        animation = member.Value.GetString();
                        break;
                    default:
                        throw Fault(path + "." + member.Name, "unknown member");
                }
            }
            if (length <= 0)
            {
                throw Fault(path + ".duration", length < 0 ? "missing" : "must be above 0");
            }
            if (kind == TimelineTrackKind.Animation && string.IsNullOrEmpty(animation))
            {
                throw Fault(path + ".animation", "missing: an animation clip names the animation it plays");
            }
            return new TimelineClip(start, length, animation);
        }

        private double Number(JsonElement element, string path)
        {
            Require(element, JsonValueKind.Number, path);
            double value = element.GetDouble();
            if (!double.IsFinite(value) || value < 0)
            {
                throw Fault(path, $"{element.GetRawText()} is not a number of seconds from 0");
            }
            return value;
        }

        private void Require(JsonElement element, JsonValueKind kind, string path)
        {
            if (element.ValueKind != kind)
            {
                throw Fault(path, $"expected {kind.ToString().ToLowerInvariant()}, found {element.ValueKind.ToString().ToLowerInvariant()}");
            }
        }

        private TimelineFormatException Fault(string path, string cause) => new(file, path, cause);
    }
}
