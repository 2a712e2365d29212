/*
 * Turns rig JSON into an object tree and refuses a tree whose parts do not fit together. Parse
 * deserializes, then runs Validate, which checks the names that tie bones, slots, skins and
 * animations to each other. The data classes are plain mutable holders whose initial values stand
 * where the JSON leaves a member out. Only Parse runs the checks, so a model built or edited in
 * code has not passed them, and ToJson writes it as it is.
 */
using System.Diagnostics.CodeAnalysis;
using Newtonsoft.Json;

namespace Casefile.Platform.Rig;

/// <summary>
/// A small 2D rig read from JSON: bones with parent and local transform, slots in draw order bound to bones,
/// skins named "kind/id" mapping slots to sprite names, and animations with linear bone keys and stepped
/// attachment keys. Coordinates are canvas pixels, y down; rotations in degrees.
/// </summary>
public sealed class RigModel
{
    /// <summary>
    /// RigRenderer centres cropped layers on half of this: at 720, a sprite 100 wide with pivot X
    /// 0.5 starts at 360 - 50 = 310.
    /// </summary>
    [JsonProperty("width")]
    public float Width { get; set; } = 720f;

    [JsonProperty("height")]
    public float Height { get; set; } = 1280f;

    /// <summary>
    /// Order matters: Validate refuses a bone listed ahead of its parent.
    /// </summary>
    [JsonProperty("bones")]
    public List<RigBoneData> Bones { get; set; } = new();

    [JsonProperty("slots")]
    public List<RigSlotData> Slots { get; set; } = new();

    /// <summary>Skin name → slot name → sprite name, in file order.</summary>
    [JsonProperty("skins")]
    public List<RigSkinData> Skins { get; set; } = new();

    /// <summary>
    /// Json.NET fills the dictionary already here rather than replacing it, so the ordinal comparer
    /// survives parsing and names stay case-sensitive.
    /// </summary>
    [JsonProperty("animations")]
    public Dictionary<string, RigAnimationData> Animations { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Parses and checks a model; throws <see cref="FormatException"/> naming what is wrong.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Newtonsoft.Json reads and writes the game's own types here, which the published build keeps whole; the framework types they hold are kept by the App's TrimmerRoots.xml.")]
    public static RigModel Parse(string json)
    {
        // Null input raises ArgumentNullException, not the FormatException used for bad content.
        ArgumentNullException.ThrowIfNull(json);
        RigModel? model;
        try
        {
            // A null member reads as an absent one, so every list and table keeps its empty default.
            model = JsonConvert.DeserializeObject<RigModel>(json, new JsonSerializerSettings
            {
                MissingMemberHandling = MissingMemberHandling.Ignore,
                NullValueHandling = NullValueHandling.Ignore,
            });
        }
        catch (JsonException ex)
        {
            // Wrapped so that callers handle one exception type for bad content; the parser's own
            // error stays as the inner exception.
            throw new FormatException("Rig model is not valid JSON: " + ex.Message, ex);
        }

        // Json.NET returns null instead of throwing for blank text or a bare JSON null.
        if (model == null)
        {
            throw new FormatException("Rig model is empty.");
        }

        model.Validate();
        return model;
    }

    /// <summary>
    /// Null members are written out, such as the parent of a root bone; Parse ignores them on the
    /// way back, so they read as absent.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Newtonsoft.Json reads and writes the game's own types here, which the published build keeps whole; the framework types they hold are kept by the App's TrimmerRoots.xml.")]
    public string ToJson() => JsonConvert.SerializeObject(this, Formatting.Indented);

    /// <summary>
    /// Ignoring nulls while parsing covers object members only; a null list element or dictionary
    /// value still arrives and is caught here. The second argument only completes the message.
    /// </summary>
    private static void RefuseEmptyEntries<T>(IEnumerable<T?> entries, string where)
    {
        if (entries.Any(e => e is null))
        {
            throw new FormatException($"Rig {where} has an empty entry.");
        }
    }

    /// <summary>
    /// Stops at the first problem. Null entries are ruled out first because the later loops
    /// dereference every entry, and bone names are gathered before slots, slot names before skins
    /// and animations, since each step looks names up in the earlier sets.
    /// </summary>
    private void Validate()
    {
        RefuseEmptyEntries(Bones, "bone list");
        RefuseEmptyEntries(Slots, "slot list");
        RefuseEmptyEntries(Skins, "skin list");
        RefuseEmptyEntries(Animations.Values, "animation table");
        foreach (var (name, animation) in Animations)
        {
            RefuseEmptyEntries(animation.Bones.Values, $"animation '{name}'");
            RefuseEmptyEntries(animation.Attachments.Values, $"animation '{name}'");
            foreach (var timeline in animation.Bones.Values)
            {
                RefuseEmptyEntries(timeline.Translate, $"animation '{name}'");
                RefuseEmptyEntries(timeline.Rotate, $"animation '{name}'");
                RefuseEmptyEntries(timeline.Scale, $"animation '{name}'");
            }

            foreach (var keys in animation.Attachments.Values)
            {
                RefuseEmptyEntries(keys, $"animation '{name}'");
            }
        }

        var bones = new HashSet<string>(StringComparer.Ordinal);
        foreach (var bone in Bones)
        {
            // Add returns false for a name already present, so this one test both registers the
            // bone and catches duplicates.
            if (string.IsNullOrEmpty(bone.Name) || !bones.Add(bone.Name))
            {
                throw new FormatException($"Rig bone name '{bone.Name}' is empty or used twice.");
            }

            // Parents come first, so a bone's world transform can be built in one pass.
            if (bone.Parent != null && !bones.Contains(bone.Parent))
            {
                throw new FormatException($"Rig bone '{bone.Name}' names parent '{bone.Parent}', which is not listed before it.");
            }
        }

        var slots = new HashSet<string>(StringComparer.Ordinal);
        foreach (var slot in Slots)
        {
            if (string.IsNullOrEmpty(slot.Name) || !slots.Add(slot.Name))
            {
                throw new FormatException($"Rig slot name '{slot.Name}' is empty or used twice.");
            }

            if (!bones.Contains(slot.Bone))
            {
                throw new FormatException($"Rig slot '{slot.Name}' is bound to unknown bone '{slot.Bone}'.");
            }
        }

        foreach (var skin in Skins)
        {
            // Only slot names are checked. Sprite names are not, and RigRenderer skips a sprite it
            // cannot find.
            foreach (var slot in skin.Attachments.Keys)
            {
                if (!slots.Contains(slot))
                {
                    throw new FormatException($"Rig skin '{skin.Name}' fills unknown slot '{slot}'.");
                }
            }
        }

        foreach (var (name, animation) in Animations)
        {
            // The finite test is needed because NaN < 0 is false. Zero is accepted;
            // RigTrackEntry.LocalTime returns the duration then instead of taking a remainder by
            // it.
            if (!float.IsFinite(animation.Duration) || animation.Duration < 0)
            {
                throw new FormatException($"Rig animation '{name}' has a bad duration.");
            }

            foreach (var bone in animation.Bones.Keys)
            {
                if (!bones.Contains(bone))
                {
                    throw new FormatException($"Rig animation '{name}' moves unknown bone '{bone}'.");
                }
            }

            foreach (var slot in animation.Attachments.Keys)
            {
                if (!slots.Contains(slot))
                {
                    throw new FormatException($"Rig animation '{name}' switches unknown slot '{slot}'.");
                }
            }
        }
    }
}

/// <summary>
/// One bone's setup pose relative to its parent; a null Parent makes it a root.
/// </summary>
public sealed class RigBoneData
{
    [JsonProperty("name")]
    public string Name { get; set; } = string.Empty;

    [JsonProperty("parent")]
    public string? Parent { get; set; }

    [JsonProperty("x")]
    public float X { get; set; }

    [JsonProperty("y")]
    public float Y { get; set; }

    [JsonProperty("rotation")]
    public float Rotation { get; set; }

    /// <summary>
    /// Defaults to 1 because a float's own default of 0 would collapse the bone when the JSON omits
    /// it.
    /// </summary>
    [JsonProperty("scaleX")]
    public float ScaleX { get; set; } = 1f;

    [JsonProperty("scaleY")]
    public float ScaleY { get; set; } = 1f;
}

/// <summary>
/// Name is the key by which skins and animations refer to the slot, so renaming it means changing
/// them too.
/// </summary>
public sealed class RigSlotData
{
    [JsonProperty("name")]
    public string Name { get; set; } = string.Empty;

    [JsonProperty("bone")]
    public string Bone { get; set; } = string.Empty;
}

public sealed class RigSkinData
{
    [JsonProperty("name")]
    public string Name { get; set; } = string.Empty;

    /// <summary>Slot name → sprite name.</summary>
    [JsonProperty("attachments")]
    public Dictionary<string, string> Attachments { get; set; } = new(StringComparer.Ordinal);
}

/// <summary>
/// Duration is read from the JSON, not derived from the keys. A looping entry wraps on it: with
/// duration 2, time 5 plays at 5 % 2 = 1.
/// </summary>
public sealed class RigAnimationData
{
    [JsonProperty("duration")]
    public float Duration { get; set; }

    [JsonProperty("bones")]
    public Dictionary<string, RigBoneTimeline> Bones { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Slot name → stepped keys of the sprite shown (null hides the slot).</summary>
    [JsonProperty("attachments")]
    public Dictionary<string, List<RigAttachmentKey>> Attachments { get; set; } = new(StringComparer.Ordinal);
}

/// <summary>Linear keys added to a bone's setup pose: translate and rotate add, scale multiplies.</summary>
public sealed class RigBoneTimeline
{
    [JsonProperty("translate")]
    public List<RigVectorKey> Translate { get; set; } = new();

    [JsonProperty("rotate")]
    public List<RigAngleKey> Rotate { get; set; } = new();

    [JsonProperty("scale")]
    public List<RigVectorKey> Scale { get; set; } = new();
}

/// <summary>
/// Json.NET builds the key through its constructor, and a number missing from the JSON becomes 0,
/// so a scale key without x reads as 0, not 1.
/// </summary>
public sealed record RigVectorKey([property: JsonProperty("time")] float Time, [property: JsonProperty("x")] float X, [property: JsonProperty("y")] float Y);

public sealed record RigAngleKey([property: JsonProperty("time")] float Time, [property: JsonProperty("angle")] float Angle);

/// <summary>
/// A missing name also reads as null and so hides the slot; Validate refuses a null key, not a null
/// name.
/// </summary>
public sealed record RigAttachmentKey([property: JsonProperty("time")] float Time, [property: JsonProperty("name")] string? Name);
