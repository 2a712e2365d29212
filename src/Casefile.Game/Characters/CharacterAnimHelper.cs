/*
 * Builds and drives the skeletal rig of an animated character. Factory.Create looks up a model,
 * assembles a game object with the graphic and this helper, and then calls Initialize, SetData and
 * SetAnimation in that order, because skins and animations need the rig that Initialize makes.
 * SetData drops unused parts and passes the rest to SetSkin, which swaps missing skins for one of
 * the same kind. Without a model no rig is made: the helper still records its ids, but the skin
 * and animation steps return early.
 */
using Casefile.Game.Core;
using Casefile.Game.Core.Bundles;
using Casefile.Game.Story;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Rig;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.Characters;

/// <summary>
/// The skeletal rig of an animated character: a rig model whose look is combined from "kind/id" skins and
/// whose emotion is an animation. Missing skins and animations never stop drawing; each is reported on the
/// run's engine log.
/// </summary>
public sealed class CharacterAnimHelper : Behaviour
{
    public const string NewSkinName = "new skin";

    public RigGraphic? skeletonGraphic;

    /// <summary>Draws the model as a dark shape; a rig without one counts as empty.</summary>
    public Material? darkShapeMaterial;

    private string? _characterId;

    /// <summary>
    /// The last list asked for, before fallbacks are applied; SetSkin compares against it to skip
    /// needless work.
    /// </summary>
    private string[]? _skinIds;

    /// <summary>Where diagnostics go; none writes nothing.</summary>
    public Action<string>? Log { get; set; }

    public RigModel? Model { get; set; }

    /// <summary>
    /// Rests on the material because the factory creates one only when it has found a model.
    /// </summary>
    public bool IsEmpty => darkShapeMaterial is null;

    public string? CharacterId => _characterId;

    public IReadOnlyList<string>? SkinIds => _skinIds;

    public Rig? Rig => skeletonGraphic?.Rig;

    public void Initialize()
    {
        // Makes the rig once; later calls keep the existing one. Call it before SetSkin, which
        // remembers a list even without a rig and then skips the same list when it comes again.
        if (skeletonGraphic is { Rig: null } graphic && Model is not null)
        {
            graphic.Rig = new Rig(Model);
        }
    }

    /// <summary>Records the character and applies the skins whose id part is neither empty nor "nothing".</summary>
    public void SetData(string? characterId, IEnumerable<string> skinIds)
    {
        ArgumentNullException.ThrowIfNull(skinIds);
        _characterId = characterId;
        SetSkin(skinIds.Where(HasPart).ToArray());
    }

    public void SetSkin(IReadOnlyList<string> skinIds)
    {
        ArgumentNullException.ThrowIfNull(skinIds);
        // The comparison is by order as well as content, so the same skins in another order are
        // combined anew.
        if (_skinIds is not null && _skinIds.SequenceEqual(skinIds, StringComparer.Ordinal))
        {
            return;
        }

        _skinIds = skinIds.ToArray();
        if (Rig is not { } rig)
        {
            return;
        }

        var names = new List<string>();
        foreach (var id in skinIds)
        {
            if (rig.HasSkin(id))
            {
                names.Add(id);
                continue;
            }

            // A missing skin falls back by kind: "hair/7" gives the prefix "hair" and takes the
            // first skin starting with it. An id without a slash has no kind, so it is logged and
            // left out.
            var slash = id.IndexOf('/', StringComparison.Ordinal);
            var fallback = slash >= 0 ? rig.FirstSkinStartingWith(id[..slash]) : null;
            if (fallback is not null)
            {
                names.Add(fallback);
                Log?.Invoke("Skin " + id + " not found, default skin " + fallback + " used");
            }
            else
            {
                Log?.Invoke("Skin " + id + " not found");
            }
        }

        // The found skins are merged into one under a fixed name, and the pose is reset only once
        // that skin is set. An empty list goes the same way, so the former look does not linger.
        rig.SetSkin(rig.CombineSkins(NewSkinName, names));
        rig.SetToSetupPose();
    }

    /// <summary>Plays the emotion from the moment of the cycle the previous one had reached, then loops it.</summary>
    public void SetAnimation(string? animationId)
    {
        if (Rig is not { } rig)
        {
            return;
        }

        var current = rig.Current;
        var name = animationId ?? "neutral";
        // Asking for the emotion already playing must not restart it.
        if (current is not null && string.Equals(current.Name, name, StringComparison.Ordinal))
        {
            return;
        }

        // Keeps the phase of the cycle: 5 seconds into a 2-second animation gives 5 % 2 = 1, so
        // the next one starts at 1 second. A zero duration is caught because the remainder would
        // be NaN.
        var time = current is null ? 0f : current.Duration > 0 ? current.Time % current.Duration : 0f;
        if (!rig.HasAnimation(name))
        {
            Log?.Invoke("Animation for emotion " + name + " not found, neutral used");
            name = "neutral";
            // If neutral is missing too, or is already playing, the current animation runs on
            // untouched.
            if (!rig.HasAnimation(name) || string.Equals(current?.Name, name, StringComparison.Ordinal))
            {
                return;
            }
        }

        // The first pass starts at the carried-over time and does not loop; the looping pass is
        // queued behind it, so this order matters.
        rig.SetAnimation(name, false, time);
        rig.AddAnimation(name, true, 0f);
    }

    public void SetDarkShape()
    {
        if (skeletonGraphic is { } graphic)
        {
            graphic.Material = darkShapeMaterial;
            // Black hides the colours, while the alpha is kept so that a fade in progress is not
            // undone.
            graphic.Color = new Color(0f, 0f, 0f, graphic.Color.A);
        }
    }

    /// <summary>The six skins of a look: "body/", "face/", "hair/", "necklace/", "glasses/", "clothes/" and their ids.</summary>
    public static string[] SkinsOf(string? body, string? face, string? hair, string? necklace, string? glasses, string? cloth) =>
        ["body/" + body, "face/" + face, "hair/" + hair, "necklace/" + necklace, "glasses/" + glasses, "clothes/" + cloth];

    private static bool HasPart(string skinId)
    {
        // Only the first slash splits kind from id: "glasses/" leaves an empty part and is
        // dropped, and an id without a slash is judged whole.
        var slash = skinId.IndexOf('/', StringComparison.Ordinal);
        var part = slash >= 0 ? skinId[(slash + 1)..] : skinId;
        return part.Length > 0 && part != AppearanceIds.Nothing;
    }

    /// <summary>What a new rig is made from.</summary>
    public sealed record FactoryData(
        string Id,
        string? SidekickId,
        CharacterState? CharacterState,
        string? EmotionId,
        Transform? Container,
        bool MakeDarkShape,
        FactoryData.InstantiateMode Mode)
    {
        public enum InstantiateMode
        {
            CharacterView = 0,
            CharacterViewMini = 1,
            CharacterScrollItem = 2,
        }
    }

    /// <summary>Makes rigs from the animated models of the sidekicks and of the open book.</summary>
    public class Factory : PlaceholderFactory<FactoryData, CharacterAnimHelper>
    {
        [Inject]
        private AssetManager _assetManager = null!;

        [Inject]
        private BookManager _bookManager = null!;

        [Inject]
        private GameLogger _gameLogger = null!;

        /// <summary>The rig's models by id when a test or screen builds one without the container.</summary>
        public Factory With(AssetManager assets, BookManager books, GameLogger logger)
        {
            _assetManager = assets;
            _bookManager = books;
            _gameLogger = logger;
            return this;
        }

        public override CharacterAnimHelper Create(FactoryData data)
        {
            ArgumentNullException.ThrowIfNull(data);
            // The sidekick's model wins over the character's own; both come from the same table.
            var model = ModelOf(data.SidekickId) ?? ModelOf(data.Id);
            // A missing model is an error only for a character the book marks as animated; for
            // others the empty helper is returned silently.
            if (model is null && _bookManager.IsCharacterAnimated(data.Id))
            {
                _gameLogger.EngineLog.Error("Animated model of " + data.Id + " not loaded");
            }

            var go = data.Container is { } parent ? new GameObject("anim_" + data.Id, parent.GameObject) : new GameObject("anim_" + data.Id);
            var rect = go.AddComponent<RectTransform>();
            var graphic = go.AddComponent<RigGraphic>();
            var helper = go.AddComponent<CharacterAnimHelper>();
            helper.skeletonGraphic = graphic;
            helper.Model = model;
            helper.darkShapeMaterial = model is null ? null : new Material("dark_shape");
            helper.Log = _gameLogger.EngineLog.Error;
            graphic.Sprites = _assetManager.GetCharacterSprite;
            graphic.CroppedLayers = true;
            // Both view modes stretch the rig over its parent, with anchors from 0 to 1 and no
            // offsets; a scroll item keeps its default rectangle.
            if (data.Mode == FactoryData.InstantiateMode.CharacterViewMini || data.Mode == FactoryData.InstantiateMode.CharacterView)
            {
                rect.SetAnchors(System.Numerics.Vector2.Zero, System.Numerics.Vector2.One);
                rect.OffsetMin = System.Numerics.Vector2.Zero;
                rect.OffsetMax = System.Numerics.Vector2.Zero;
            }

            // The mini view ignores the dark shape request.
            if (data.MakeDarkShape && data.Mode != FactoryData.InstantiateMode.CharacterViewMini)
            {
                helper.SetDarkShape();
            }

            helper.Initialize();
            var s = data.CharacterState;
            // A null state yields bare prefixes such as "body/", which SetData filters out, so the
            // rig gets an empty skin list.
            helper.SetData(data.Id, SkinsOf(s?.BodyId, s?.FaceId, s?.HairId, s?.NecklaceId, s?.GlassesId, s?.ClothId));
            helper.SetAnimation(data.EmotionId ?? "neutral");
            return helper;
        }

        private RigModel? ModelOf(string? id) =>
            id is not null && _assetManager.AnimSidekickAssets.TryGetValue(id, out var model) ? model : null;
    }
}
