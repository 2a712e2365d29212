using System.Numerics;
using Casefile.Platform.Graphics;

namespace Casefile.Platform.Rig;

/// <summary>One sprite of the rig to draw: slot, sprite name and world transform (canvas pixels, y down).</summary>
public readonly record struct RigDrawItem(string Slot, string Sprite, Matrix3x2 World, Color Tint);

/// <summary>
/// A posed instance of a <see cref="RigModel"/> with one animation track: set or queue animations, advance
/// with <see cref="Update"/>, then read bone transforms or the sprites to draw.
/// </summary>
public sealed class Rig
{
    private readonly RigModel _model;
    private readonly Dictionary<string, int> _boneIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _slotIndex = new(StringComparer.Ordinal);
    private readonly int[] _parents;
    private readonly BonePose[] _pose;
    private readonly Matrix3x2[] _world;
    private readonly Matrix3x2[] _setupInverse;
    private readonly string?[] _attachments;
    private readonly Dictionary<string, RigSkin> _skins = new(StringComparer.Ordinal);
    private readonly Queue<RigTrackEntry> _queue = new();
    private RigSkin? _skin;
    private float _gapLeft;

    public Rig(RigModel model)
    {
        _model = model ?? throw new ArgumentNullException(nameof(model));
        _parents = new int[model.Bones.Count];
        _pose = new BonePose[model.Bones.Count];
        _world = new Matrix3x2[model.Bones.Count];
        _setupInverse = new Matrix3x2[model.Bones.Count];
        _attachments = new string?[model.Slots.Count];
        for (var i = 0; i < model.Bones.Count; i++)
        {
            var bone = model.Bones[i];
            _boneIndex[bone.Name] = i;
            _parents[i] = bone.Parent == null ? -1 : _boneIndex[bone.Parent];
        }

        for (var i = 0; i < model.Slots.Count; i++)
        {
            _slotIndex.TryAdd(model.Slots[i].Name, i);
        }

        foreach (var skin in model.Skins)
        {
            _skins.TryAdd(skin.Name, new RigSkin(skin.Name, skin.Attachments));
        }

        SetToSetupPose();
        for (var i = 0; i < _world.Length; i++)
        {
            _setupInverse[i] = Matrix3x2.Invert(_world[i], out var inverse) ? inverse : Matrix3x2.Identity;
        }
    }

    public RigModel Model => _model;

    public RigSkin? Skin => _skin;

    /// <summary>The animation playing, or null.</summary>
    public RigTrackEntry? Current { get; private set; }

    public string? CurrentAnimationName => Current?.Name;

    public float CurrentTime => Current?.Time ?? 0f;

    /// <summary>Skin names in model order.</summary>
    public IEnumerable<string> SkinNames => _model.Skins.Select(s => s.Name);

    public bool HasSkin(string name) => _skins.ContainsKey(name);

    /// <summary>The first skin (in model order) whose name starts with <paramref name="prefix"/>, or null.</summary>
    public string? FirstSkinStartingWith(string prefix)
    {
        ArgumentNullException.ThrowIfNull(prefix);
        return _model.Skins.FirstOrDefault(s => s.Name.StartsWith(prefix, StringComparison.Ordinal))?.Name;
    }

    /// <summary>One skin made of the named skins in order (later ones win a shared slot). Unknown names throw.</summary>
    public RigSkin CombineSkins(string name, IEnumerable<string> skinNames)
    {
        ArgumentNullException.ThrowIfNull(skinNames);
        var combined = new RigSkin(name);
        foreach (var skinName in skinNames)
        {
            combined.AddSkin(_skins.TryGetValue(skinName, out var skin)
                ? skin
                : throw new KeyNotFoundException($"The rig has no skin '{skinName}'."));
        }

        return combined;
    }

    public void SetSkin(RigSkin skin)
    {
        _skin = skin ?? throw new ArgumentNullException(nameof(skin));
        Apply();
    }

    public void SetSkin(string name) =>
        SetSkin(_skins.TryGetValue(name, out var skin) ? skin : throw new KeyNotFoundException($"The rig has no skin '{name}'."));

    /// <summary>Bones back to their setup transforms; slots show the skin's sprites.</summary>
    public void SetToSetupPose()
    {
        for (var i = 0; i < _pose.Length; i++)
        {
            var b = _model.Bones[i];
            _pose[i] = new BonePose(b.X, b.Y, b.Rotation, b.ScaleX, b.ScaleY);
        }

        ApplySkinAttachments();
        UpdateWorld();
    }

    public bool HasAnimation(string name) => _model.Animations.ContainsKey(name);

    /// <summary>Replaces the track (and its queue) with <paramref name="name"/> from <paramref name="startTime"/>.</summary>
    public RigTrackEntry SetAnimation(string name, bool loop, float startTime = 0f)
    {
        var entry = NewEntry(name, loop, Math.Max(0f, startTime), 0f);
        _queue.Clear();
        Current = entry;
        Apply();
        return entry;
    }

    /// <summary>Queues <paramref name="name"/> to start when the current animation (or loop) ends, plus a delay.</summary>
    public RigTrackEntry AddAnimation(string name, bool loop, float delay = 0f)
    {
        var entry = NewEntry(name, loop, 0f, Math.Max(0f, delay));
        if (Current == null)
        {
            Current = entry;
            Apply();
        }
        else
        {
            if (_queue.Count == 0 && Current.IsEnded)
            {
                _gapLeft = entry.Delay;
            }

            _queue.Enqueue(entry);
        }

        return entry;
    }

    /// <summary>Stops the track; the pose stays as it is.</summary>
    public void ClearTrack()
    {
        Current = null;
        _queue.Clear();
    }

    /// <summary>Advances the track by <paramref name="seconds"/> and poses the bones.</summary>
    public void Update(float seconds)
    {
        if (Current == null || !float.IsFinite(seconds) || seconds <= 0)
        {
            return;
        }

        var remaining = seconds;
        // A queue of zero-length animations must not spin.
        for (var guard = 0; guard < 64 && remaining > 0; guard++)
        {
            var entry = Current!;
            if (entry.IsEnded)
            {
                if (_queue.Count == 0)
                {
                    break;
                }

                var wait = Math.Min(remaining, _gapLeft);
                _gapLeft -= wait;
                remaining -= wait;
                if (_gapLeft > 0)
                {
                    break;
                }

                Current = _queue.Dequeue();
                Current.Time = 0;
                continue;
            }

            var duration = entry.Duration;
            var toEnd = duration - entry.LocalTime;
            if (remaining < toEnd || (entry.Loop && _queue.Count == 0 && duration > 0))
            {
                var before = duration > 0 ? (long)(entry.Time / duration) : 0;
                entry.Time += remaining;
                var after = duration > 0 ? (long)(entry.Time / duration) : 0;
                for (var i = before; i < after && i - before < 64; i++)
                {
                    entry.RaiseComplete();
                }

                break;
            }

            // The entry reaches its end (or its loop's end, with something queued); a one-shot then holds its last pose.
            entry.Time += toEnd;
            remaining -= toEnd;
            entry.IsEnded = true;
            entry.RaiseComplete();
            _gapLeft = _queue.Count > 0 ? _queue.Peek().Delay : 0f;
        }

        Apply();
    }

    /// <summary>World transform of a bone after the last update.</summary>
    public Matrix3x2 BoneWorld(string bone) =>
        _boneIndex.TryGetValue(bone, out var i) ? _world[i] : throw new KeyNotFoundException($"The rig has no bone '{bone}'.");

    /// <summary>The sprite a slot shows now, or null.</summary>
    public string? AttachmentOf(string slot)
    {
        return _slotIndex.TryGetValue(slot, out var i) ? _attachments[i] : throw new KeyNotFoundException($"The rig has no slot '{slot}'.");
    }

    /// <summary>
    /// Appends the sprites to draw in slot order. Sprites are laid out in canvas pixels as they sit in the setup
    /// pose (full-canvas layers share one origin); <see cref="RigDrawItem.World"/> carries them from there to
    /// where their bone is now, then through <paramref name="transform"/> (canvas → screen).
    /// </summary>
    public void CollectDrawItems(List<RigDrawItem> into, Matrix3x2 transform, Color tint)
    {
        ArgumentNullException.ThrowIfNull(into);
        for (var i = 0; i < _model.Slots.Count; i++)
        {
            var sprite = _attachments[i];
            if (!string.IsNullOrEmpty(sprite))
            {
                var slot = _model.Slots[i];
                var bone = _boneIndex[slot.Bone];
                into.Add(new RigDrawItem(slot.Name, sprite, _setupInverse[bone] * _world[bone] * transform, tint));
            }
        }
    }

    private RigTrackEntry NewEntry(string name, bool loop, float time, float delay)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _model.Animations.TryGetValue(name, out var animation)
            ? new RigTrackEntry(name, animation, loop, time, delay)
            : throw new KeyNotFoundException($"The rig has no animation '{name}'.");
    }

    private void Apply()
    {
        for (var i = 0; i < _pose.Length; i++)
        {
            var b = _model.Bones[i];
            _pose[i] = new BonePose(b.X, b.Y, b.Rotation, b.ScaleX, b.ScaleY);
        }

        ApplySkinAttachments();
        if (Current != null)
        {
            var t = Current.LocalTime;
            foreach (var (boneName, timeline) in Current.Animation.Bones)
            {
                var i = _boneIndex[boneName];
                var p = _pose[i];
                if (timeline.Translate.Count > 0)
                {
                    var v = Sample(timeline.Translate, t);
                    p = p with { X = p.X + v.X, Y = p.Y + v.Y };
                }

                if (timeline.Rotate.Count > 0)
                {
                    p = p with { Rotation = p.Rotation + SampleAngle(timeline.Rotate, t) };
                }

                if (timeline.Scale.Count > 0)
                {
                    var v = Sample(timeline.Scale, t);
                    p = p with { ScaleX = p.ScaleX * v.X, ScaleY = p.ScaleY * v.Y };
                }

                _pose[i] = p;
            }

            foreach (var (slotName, keys) in Current.Animation.Attachments)
            {
                var slot = _slotIndex[slotName];
                RigAttachmentKey? held = null;
                foreach (var key in keys)
                {
                    if (key.Time <= t)
                    {
                        held = key;
                    }
                }

                if (held != null)
                {
                    _attachments[slot] = held.Name;
                }
            }
        }

        UpdateWorld();
    }

    private void ApplySkinAttachments()
    {
        for (var i = 0; i < _attachments.Length; i++)
        {
            _attachments[i] = _skin?.AttachmentFor(_model.Slots[i].Name);
        }
    }

    private void UpdateWorld()
    {
        for (var i = 0; i < _pose.Length; i++)
        {
            var p = _pose[i];
            var local = Matrix3x2.CreateScale(p.ScaleX, p.ScaleY)
                * Matrix3x2.CreateRotation(p.Rotation * MathF.PI / 180f)
                * Matrix3x2.CreateTranslation(p.X, p.Y);
            _world[i] = _parents[i] < 0 ? local : local * _world[_parents[i]];
        }
    }

    private static Vector2 Sample(List<RigVectorKey> keys, float t)
    {
        if (t <= keys[0].Time)
        {
            return new Vector2(keys[0].X, keys[0].Y);
        }

        for (var i = 1; i < keys.Count; i++)
        {
            if (t <= keys[i].Time)
            {
                var a = keys[i - 1];
                var b = keys[i];
                var k = b.Time > a.Time ? (t - a.Time) / (b.Time - a.Time) : 1f;
                return new Vector2(a.X + ((b.X - a.X) * k), a.Y + ((b.Y - a.Y) * k));
            }
        }

        return new Vector2(keys[^1].X, keys[^1].Y);
    }

    private static float SampleAngle(List<RigAngleKey> keys, float t)
    {
        if (t <= keys[0].Time)
        {
            return keys[0].Angle;
        }

        for (var i = 1; i < keys.Count; i++)
        {
            if (t <= keys[i].Time)
            {
                var a = keys[i - 1];
                var b = keys[i];
                var k = b.Time > a.Time ? (t - a.Time) / (b.Time - a.Time) : 1f;
                return a.Angle + ((b.Angle - a.Angle) * k);
            }
        }

        return keys[^1].Angle;
    }

    private readonly record struct BonePose(float X, float Y, float Rotation, float ScaleX, float ScaleY);
}
