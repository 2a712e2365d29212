/*
 * Shows and changes the story's background, together with the overlay, item layer, hidden-object
 * scene or agency room its bundle brings. SetDataCmd queues behind a running step, then starts
 * RunStep as a routine of its own. RunStep covers the screen for a set or flash, swaps the
 * helpers, advances the story, loads the background sprite and uncovers the result through
 * AnimShow. The bundle loads go through LoadAsset and share one time budget per step. Speaker
 * offset, anchor pan and vision effects act on separate objects, so they can overlap; ClearCmd
 * stops the step before it removes the helpers.
 */
using System.Collections;
using System.Numerics;
using Casefile.Bundles;
using Casefile.Game.Agency;
using Casefile.Game.Core;
using Casefile.Game.Core.Bundles;
using Casefile.Game.UI;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.Story.Commands;

/// <summary>
/// The background of the reading screen: one instance serves the whole open book. A location line
/// sets a location (through black or a white flash), pans between the three anchors or re-shows the
/// location; it loads what the location's bundle brings (an animated overlay, an item layer, a
/// hidden-object scene) and moves the story on itself in the middle of its set-data step.
/// </summary>
public sealed partial class SetLocationCmd : BookCmdBase<SetLocationCmd>, ILocationCmd
{
    [Inject]
    private ConfigManager _configManager = null!;
    [Inject]
    private AssetManager _assetManager = null!;

    public const string DefaultLocation = "l_black_location";
    /// <summary>
    /// Put before a location id to get its bundle name, so id "harbour" gives "l_harbour".
    /// DefaultLocation is already a full bundle name and takes no prefix.
    /// </summary>
    public const string LocationPrefix = "l_";
    public const string AnimTemplateName = "location_anim";
    /// <summary>
    /// Asset name inside the location's bundle; an agency room reads its template under this same
    /// name.
    /// </summary>
    public const string LayerTemplateName = "layer_location";
    public const string HogTemplateName = "hog_location";

    /// <summary>
    /// Divided by Speed where it is used, as MoveSeconds is; the vision, greyscale and offset
    /// durations are used as they stand.
    /// </summary>
    public const float FadeDuration = 1f;
    public const float VisionAnimationDuration = 1.2f;
    public const float GreyscaleDuration = 0.96f;
    public const float VisionFadeDuration = 0.3f;
    public const float OffsetDuration = 0.3f;
    public const float OffsetX = 50f;
    /// <summary>
    /// LocationSize is derived from this: 1080 + 2 × 850 = 2780 wide, so half is 1390. Shifted by
    /// 850, the near edge stands at 540, exactly half of the 1080 screen width, and no gap shows.
    /// </summary>
    public const float AnchorX = 850f;
    public const float MoveSeconds = 1.8f;

    /// <summary>The longest a location step waits for one bundle asset before it falls back.</summary>
    public const float BundleWaitSeconds = 30f;

    /// <summary>
    /// The names tell which side of the background comes into view, so the container moves the
    /// other way: ToLeft puts its X at +850, ToRight at -850.
    /// </summary>
    public const string ToLeft = "ToLeft";
    public const string ToRight = "ToRight";
    public const string ToMiddle = "ToMiddle";

    /// <summary>
    /// Null until EnsureView has run, which uses this field as its "already built" mark.
    /// </summary>
    public Image? locationImage;
    public Image? maskImage;
    public Image? flashImage;
    public CanvasGroup? helpersParent;
    public RectTransform? offsetContainer;
    public RectTransform? imageMoveContainer;
    public CanvasGroup? titlePopup;
    /// <summary>
    /// One material serves every location-level vision effect. It is on the background only from
    /// StartVision until the effect has been stopped.
    /// </summary>
    public Material? greyscaleShaderMat;
    public GameObject[] visionAnimation = [];

    [Inject]
    private TweenRunner _tweens = null!;
    [Inject]
    private AsyncProcessor _asyncProcessor = null!;
    [Inject]
    private BookHelper _bookHelper = null!;
    [Inject]
    private SetLocationLayerHelper.Factory _layerFactory = null!;
    [Inject]
    private AgencyLocationHelper.Factory _agencyFactory = null!;
    [Inject]
    private HOGLocationHelper.Factory _hogFactory = null!;

    /// <summary>
    /// The helper fields may still point at a scene object that has been destroyed, so they are
    /// read through the properties that check IsAlive.
    /// </summary>
    [NotCloned]
    private SetLocationAnimHelper? _animHelper;
    [NotCloned]
    private SetLocationLayerHelper? _layerHelper;
    [NotCloned]
    private HOGLocationHelper? _hogHelper;
    [NotCloned]
    private AgencyLocationHelper? _agencyHelper;
    [NotCloned]
    private Data? _data;
    [NotCloned]
    private bool _miniGame;
    /// <summary>
    /// The effect built under the background. It can be on together with the screen-level one
    /// below, since both are looked up by the same id.
    /// </summary>
    [NotCloned]
    private GameObject? _curVisionAnimation;
    /// <summary>
    /// The effect that BookHelper supplies; it does not belong to this command's own objects.
    /// </summary>
    [NotCloned]
    private GameObject? _curExtVisionAnimation;

    /// <summary>The set-data step of the location line on screen; the next location line waits for it.</summary>
    [NotCloned]
    private Routine? _step;

    /// <summary>
    /// Seconds the running step may still spend waiting for bundles that are not loaded; RunStep
    /// refills it and LoadAsset counts it down.
    /// </summary>
    [NotCloned]
    private float _waitLeft;

    [NotCloned]
    private Tween? _moveTween;
    [NotCloned]
    private Tween? _offsetTween;

    public SetLocationLayerHelper? LayerHelper => SceneObject.IsAlive(_layerHelper) ? _layerHelper : null;

    public HOGLocationHelper? HOGHelper => SceneObject.IsAlive(_hogHelper) ? _hogHelper : null;

    /// <summary>The animated overlay of the location on screen, or none.</summary>
    public SetLocationAnimHelper? AnimHelper => SceneObject.IsAlive(_animHelper) ? _animHelper : null;

    /// <summary>The sprite the background shows (the paid-option pop-up of the menus shows it too).</summary>
    public Sprite? LocationSprite => locationImage?.Sprite;

    /// <summary>The record of the line being played.</summary>
    public Data? CurrentData => _data;

    /// <summary>Whether a location step is still loading, fading or panning.</summary>
    public bool IsStepRunning => _step is { IsRunning: true };

    /// <summary>The current layer template carries a mini-game.</summary>
    public bool MiniGame => _miniGame;

    /// <summary>
    /// A missing helper or a multiplier of 0 or less gives 1, which keeps the divisions by Speed
    /// valid. A multiplier of 2 shortens the one-second fade to 0.5 s.
    /// </summary>
    private float Speed => _bookHelper is { AnimationSpeedMultiplier: > 0f } helper ? helper.AnimationSpeedMultiplier : 1f;

    /// <summary>The agency room shown as the backdrop, or none.</summary>
    public AgencyLocationHelper? AgencyHelper => SceneObject.IsAlive(_agencyHelper) ? _agencyHelper : null;

    /// <summary>
    /// The animated overlay does not count here: a location with only an overlay still shifts
    /// toward the speaker.
    /// </summary>
    private bool HasTemplate => LayerHelper is not null || HOGHelper is not null || AgencyHelper is not null;

    /// <summary>The location-level vision object of that name, or none.</summary>
    public GameObject? GetLocationAnimation(string id) => visionAnimation.FirstOrDefault(v => SceneObject.IsAlive(v) && v.Name == id);

    protected override IEnumerator SetDataCmd()
    {
        // The record is taken before waiting: the next location line replaces the command data at once.
        var data = _cmdData as Data ?? new Data();
        // Checked again every frame: if two lines wait, the first to go on sets a new _step, and
        // the second then waits for that one too.
        while (IsStepRunning)
        {
            yield return null;
        }

        // The step runs as a routine of its own, so that clearing the book can stop it wherever it is.
        var step = _step = _asyncProcessor.StartRoutine(RunStep(data));
        // Waits on the local routine, because ClearCmd or a later line may change _step in the
        // meantime.
        while (step.IsRunning)
        {
            yield return null;
        }

        // The step is a separate routine, so its exception is read from there and logged instead
        // of being thrown into this one.
        if (step.Error is { } error)
        {
            _gameLogger.NetLogException(error);
        }
    }

    /// <summary>
    /// The order matters: cover the screen, remove the old helpers, unload the old bundle, load the
    /// new content, advance the story, set the image, uncover. Swapping before the cover is up
    /// would show the change to the player.
    /// </summary>
    private IEnumerator RunStep(Data data)
    {
        EnsureView();
        _waitLeft = BundleWaitSeconds;
        _data = data;
        _isDone = false;
        _miniGame = false;
        if (titlePopup is not null)
        {
            titlePopup.Alpha = 0f;
        }

        // Without a current book the id and anchor are empty, and an empty anchor leaves the pan
        // where it is.
        var chapter = CurChapterState();
        var locationId = chapter?.CurLocationId ?? string.Empty;
        var anchor = chapter?.CurLocationAnchor ?? string.Empty;
        var bundleName = LocationPrefix + locationId;
        var isSet = data.Type == Enums.SetLocationCmdType.Set;
        if (isSet)
        {
            // Location-level effects are children of the background and vanish under the black
            // mask with it. The screen-level effect lies outside this view, so it is faded out
            // here and back in after the image is set.
            FadeVision(_curExtVisionAnimation, false);
        }

        // Set fades to black and waits for it; flash turns white at once; move and look do nothing
        // here.
        yield return SetVisibleLocationImage(data, false);
        var bundleOk = CheckBundleName(bundleName);
        if (data.Type is Enums.SetLocationCmdType.Set or Enums.SetLocationCmdType.Flash)
        {
            DestroyHog();
            DestroyAgency();
            if (bundleOk && AgencyRoom(bundleName) is { } room)
            {
                DestroyOverlayAndLayer();
                // Comes after the overlay and layer are gone, since they were built from the
                // previous bundle's assets.
                TryUnloadPreviousLocation(data, locationId);
                yield return LoadAgency(bundleName, room.CharacterId ?? string.Empty);
            }
            else
            {
                if (bundleOk)
                {
                    yield return LoadHog(bundleName);
                }

                DestroyOverlayAndLayer();
                TryUnloadPreviousLocation(data, locationId);
                if (bundleOk)
                {
                    yield return LoadOverlay(bundleName);
                    yield return LoadLayer(bundleName);
                }
            }

            // SetOffset does nothing while a template is shown, so a shift of 50 left by the last
            // speaker would stay for the whole location unless it is reset here.
            if (HasTemplate && offsetContainer is not null)
            {
                KillOffsetTween();
                offsetContainer.AnchoredPosition = offsetContainer.AnchoredPosition with { X = 0f };
            }

            // The mini-game sits on the layer template's root; none of ours carries one yet.
            _miniGame = false;
        }

        // The next line starts while the background is still fading in.
        Story.Advance();
        // Runs for move and look as well: the background is loaded again and put at the saved
        // anchor before a move starts to pan.
        yield return TrySetLocationImage(bundleOk ? bundleName : DefaultLocation, anchor);
        if (isSet)
        {
            FadeVision(_curExtVisionAnimation, true);
            // Vision effects saved for this book are picked up again after a set; only the first
            // non-empty id is used.
            var stored = _inventoryManager.GetLocationAnimationState(_bookManager.CurBookId ?? string.Empty);
            if (stored?.FirstOrDefault(id => !string.IsNullOrEmpty(id)) is { } visionId)
            {
                SetVisionAnimation(visionId);
            }
        }

        yield return AnimShow(data, chapter);
        yield return null;
    }

    private ChapterState? CurChapterState() =>
        _bookManager.CurBookId is { } book ? _bookManager.GetCurChapterState(book) : null;

    // Script tokens and saved state name the bundle: a name outside the bundle-name rule goes no further.
    private bool CheckBundleName(string bundleName)
    {
        if (BundleNames.IsValidName(bundleName))
        {
            return true;
        }

        _gameLogger.NetLogMessage("SetLocationCmd: refused location bundle name '" + ChapterScript.Shorten(bundleName) + "', showing " + DefaultLocation);
        return false;
    }

    private void TryUnloadPreviousLocation(Data data, string locationId)
    {
        // When a line sets the same location again, its bundle is about to be read and must stay
        // loaded.
        if (string.IsNullOrEmpty(data.PrevLocationId) || data.PrevLocationId == locationId)
        {
            return;
        }

        var previous = LocationPrefix + data.PrevLocationId;
        if (BundleNames.IsValidName(previous))
        {
            _assetManager.UnloadBundle(previous, true);
        }
    }

    /// <summary>
    /// Loads one asset of a bundle. The loads of one step that must fetch a bundle share a budget of
    /// <see cref="BundleWaitSeconds"/>: a bundle that never arrives must not hold the chapter, and once
    /// the budget is spent only bundles already loaded are read.
    /// </summary>
    private IEnumerator LoadAsset<T>(string bundleName, string assetName, Action<T?> result)
        where T : class
    {
        T? found = null;
        var done = false;
        // Decided once, before the load starts: a bundle already loaded is read without a limit,
        // even when the budget is spent.
        var bounded = !_assetManager.IsBundleLoaded(bundleName);
        if (bounded && _waitLeft <= 0f)
        {
            // The callback is called on this path too, so callers get null and fall back as they
            // do for a missing asset.
            result(null);
            yield break;
        }

        var routine = _asyncProcessor.StartRoutine(Load());
        // Also ends when the routine stops without setting done, as after an exception in the
        // load; found is then still null unless the asset had already come.
        while (!done && routine.IsRunning)
        {
            if (bounded && _waitLeft <= 0f)
            {
                _asyncProcessor.StopRoutine(routine);
                _gameLogger.NetLogMessage("SetLocationCmd: bundle " + bundleName + " did not arrive in " + BundleWaitSeconds + " s (asset " + assetName + ")");
                break;
            }

            yield return null;
            if (bounded)
            {
                // If one bundle takes 12 s to arrive, 18 s are left for the next one that must be
                // fetched. If one never arrives and uses up all 30 s, later loads of unloaded
                // bundles in this step return null at once.
                _waitLeft -= _asyncProcessor.Time.DeltaTime;
            }
        }

        result(found);

        IEnumerator Load()
        {
            yield return _assetManager.LoadAssetFromBundleAsync<T>(bundleName, assetName, a => found = a);
            done = true;
        }
    }

    /// <summary>
    /// The template is loaded first because it names the atlas it needs. A bundle without this
    /// template simply has no overlay, and the location goes on.
    /// </summary>
    private IEnumerator LoadOverlay(string bundleName)
    {
        TextAsset? template = null;
        yield return LoadAsset<TextAsset>(bundleName, AnimTemplateName, t => template = t);
        if (template is null || locationImage is null)
        {
            yield break;
        }

        SpriteAtlas? atlas = null;
        if (LocationTemplates.AtlasName(template) is { } atlasName)
        {
            yield return LoadAsset<SpriteAtlas>(bundleName, atlasName, a => atlas = a);
        }

        var go = LocationTemplates.BuildOverlay(template, atlas, locationImage.Transform, Report);
        if (go?.GetComponent<SetLocationAnimHelper>() is { } helper)
        {
            _animHelper = helper;
            // Only prepared here; AnimShow shows it once the background is in place.
            helper.SetData(false);
        }
    }

    private IEnumerator LoadLayer(string bundleName)
    {
        TextAsset? template = null;
        yield return LoadAsset<TextAsset>(bundleName, LayerTemplateName, t => template = t);
        if (template is null || locationImage is null)
        {
            yield break;
        }

        // A missing factory costs the location its layer but does not stop the step.
        if (_layerFactory is null)
        {
            _gameLogger.NetLogMessage("SetLocationCmd: no layer factory is bound; " + bundleName + " shows without its layer");
            yield break;
        }

        SpriteAtlas? atlas = null;
        if (LocationTemplates.AtlasName(template) is { } atlasName)
        {
            yield return LoadAsset<SpriteAtlas>(bundleName, atlasName, a => atlas = a);
        }

        var prototype = LocationTemplates.BuildLayer(template, atlas, Report);
        if (prototype is null)
        {
            yield break;
        }

        // The prototype only serves as the source for Create. The finally block removes it even
        // when Create throws, so it cannot stay behind in the scene.
        try
        {
            _layerHelper = _layerFactory.Create(prototype, locationImage.Transform);
        }
        finally
        {
            SceneObject.Destroy(prototype);
        }

        Place(_layerHelper.GameObject);
        yield return _layerHelper.SetData();
    }

    // A bundle named like an agency room's id shows that room as the backdrop.
    private Room? AgencyRoom(string bundleName) =>
        _configManager.AgencyData?.RoomsData?.Rooms?.FirstOrDefault(r => r?.Id == bundleName);

    /// <summary>
    /// Takes the place of overlay, layer and hidden-object scene: RunStep loads either a room or
    /// those three. The room hangs under the helper group, not under the background, so it does not
    /// pan.
    /// </summary>
    private IEnumerator LoadAgency(string bundleName, string characterId)
    {
        TextAsset? template = null;
        yield return LoadAsset<TextAsset>(bundleName, LayerTemplateName, t => template = t);
        if (template is null || helpersParent is null)
        {
            yield break;
        }

        SpriteAtlas? atlas = null;
        if (AgencyRoomTemplate.AtlasName(template) is { } atlasName)
        {
            yield return LoadAsset<SpriteAtlas>(bundleName, atlasName, a => atlas = a);
        }

        _agencyHelper = AgencyRoomTemplate.CreateAgencyRoom(_agencyFactory, template, atlas, helpersParent.Transform, Report);
        if (_agencyHelper is null)
        {
            yield break;
        }

        // Kept hidden while its book data is set; AnimShow makes it visible together with the
        // uncovering.
        _agencyHelper.SetVisible(false);
        yield return _agencyHelper.SetBookData(bundleName, characterId, _gameManager.AgencyState);
    }

    private void DestroyAgency()
    {
        if (SceneObject.IsAlive(_agencyHelper))
        {
            _agencyHelper.Hide();
        }

        _agencyHelper = null;
    }

    /// <summary>
    /// Built under the helper group like an agency room, so neither the pan nor the speaker offset
    /// moves it.
    /// </summary>
    private IEnumerator LoadHog(string bundleName)
    {
        TextAsset? template = null;
        yield return LoadAsset<TextAsset>(bundleName, HogTemplateName, t => template = t);
        if (template is null || helpersParent is null)
        {
            yield break;
        }

        SpriteAtlas? atlas = null;
        if (LocationTemplates.AtlasName(template) is { } atlasName)
        {
            yield return LoadAsset<SpriteAtlas>(bundleName, atlasName, a => atlas = a);
        }

        var prototype = LocationTemplates.BuildHog(template, atlas, Report);
        if (prototype is null)
        {
            yield break;
        }

        try
        {
            _hogHelper = _hogFactory.Create(prototype, helpersParent.Transform);
        }
        finally
        {
            SceneObject.Destroy(prototype);
        }

        Place(_hogHelper.GameObject);
        // Inactive until AnimShow calls Show, so it does not appear while its data is still
        // loading.
        _hogHelper.GameObject.SetActive(false);
        yield return _hogHelper.SetData();
    }

    /// <summary>
    /// Makes a created helper fill its parent, whatever offsets, scale or position it came with. An
    /// object without a RectTransform is left as it is.
    /// </summary>
    private static void Place(GameObject go)
    {
        if (go.Transform is RectTransform rect)
        {
            rect.Stretch();
            rect.OffsetMin = Vector2.Zero;
            rect.OffsetMax = Vector2.Zero;
            rect.LocalScale = Vector3.One;
            rect.LocalPosition = Vector3.Zero;
        }
    }

    private void Report(string message) => _gameLogger.NetLogMessage("Location template: " + message);

    private void DestroyHog()
    {
        if (SceneObject.IsAlive(_hogHelper))
        {
            SceneObject.Destroy(_hogHelper.GameObject);
        }

        _hogHelper = null;
    }

    private void DestroyOverlayAndLayer()
    {
        if (SceneObject.IsAlive(_animHelper))
        {
            _animHelper.Hide();
        }

        if (SceneObject.IsAlive(_layerHelper))
        {
            _layerHelper.Hide();
        }

        // Cleared even though Hide was called, so that HasTemplate and AnimShow no longer see the
        // old location's helpers while the new ones load.
        _animHelper = null;
        _layerHelper = null;
    }

    /// <summary>
    /// Falls back in two stages: a missing sprite is replaced by the default location's, and if
    /// that is missing too the background turns plain black.
    /// </summary>
    private IEnumerator TrySetLocationImage(string bundleName, string anchor)
    {
        Sprite? sprite = null;
        // A refused bundle name arrives here as DefaultLocation, so it goes straight to the
        // default load below.
        if (bundleName != DefaultLocation)
        {
            yield return LoadSprite(bundleName, s => sprite = s);
        }

        if (sprite is null)
        {
            GameLogger.Log("Location with id: " + bundleName + " not found");
            yield return LoadSprite(DefaultLocation, s => sprite = s);
        }

        if (locationImage is not null)
        {
            locationImage.Sprite = sprite;
            // The colour tints the sprite: white shows it unchanged, while black would hide it, as
            // it does before the first location is set.
            locationImage.Color = sprite is null ? Color.Black : Color.White;
        }

        yield return MoveToAnchor(anchor, true);
    }

    // A location's background is the sprite named like its bundle, in the atlas named like it.
    private IEnumerator LoadSprite(string bundleName, Action<Sprite?> result)
    {
        SpriteAtlas? atlas = null;
        yield return LoadAsset<SpriteAtlas>(bundleName, bundleName, a => atlas = a);
        result(atlas?.Find(bundleName));
    }

    /// <summary>
    /// Called in pairs by RunStep: false covers the screen before the swap, true uncovers it
    /// afterwards. The same line type must be used for both, as it picks the black mask or the
    /// white flash.
    /// </summary>
    private IEnumerator SetVisibleLocationImage(Data data, bool show)
    {
        if (show && !string.IsNullOrEmpty(data.TitleTerm))
        {
            ShowTitle(data.TitleTerm);
        }

        if (maskImage is null || flashImage is null)
        {
            yield break;
        }

        switch (data.Type)
        {
            case Enums.SetLocationCmdType.Set:
                FinishImageTweens();
                // Only one of the two covers may be up, so each case makes the other one
                // transparent first.
                flashImage.Color = Color.White with { A = 0f };
                yield return TweenWaits.Wait(_tweens.Fade(maskImage, show ? 0f : 1f, FadeDuration / Speed).SetTarget(maskImage));
                break;
            case Enums.SetLocationCmdType.Flash:
                FinishImageTweens();
                maskImage.Color = Color.Black with { A = 0f };
                if (show)
                {
                    yield return TweenWaits.Wait(_tweens.Fade(flashImage, 0f, FadeDuration / Speed).SetTarget(flashImage));
                }
                else
                {
                    // The flash has no fade-in: white appears at once, and only the way back takes
                    // FadeDuration.
                    flashImage.Color = Color.White;
                }

                break;
        }
    }

    /// <summary>
    /// Ends running fades at their final values, so an old fade cannot go on changing a cover that
    /// the next step has just set. Callers have already checked both images for null.
    /// </summary>
    private void FinishImageTweens()
    {
        _tweens.Kill(maskImage!, true);
        _tweens.Kill(flashImage!, true);
    }

    /// <summary>
    /// The window arrives through a promise, so the location step does not wait for the title; a
    /// failure to show it is logged and the story continues.
    /// </summary>
    private void ShowTitle(string term)
    {
        _uiManager.Show(Enums.UIBaseType.RewardPanel)
            .Then(window =>
            {
                if (window is RewardPanel panel)
                {
                    panel.SetDataLocation(term);
                    panel.ShowPanel();
                }
            })
            .Catch(e => _gameLogger.NetLogException(e));
    }

    private IEnumerator AnimShow(Data data, ChapterState? chapter)
    {
        if (data.Type is Enums.SetLocationCmdType.Set or Enums.SetLocationCmdType.Flash)
        {
            // The helpers are switched on while the cover is still up, so they are revealed
            // together with the background.
            AnimHelper?.Show(0f);
            LayerHelper?.Show();
            HOGHelper?.Show();

            AgencyHelper?.Show();

            yield return SetVisibleLocationImage(data, true);
        }

        _isDone = false;
        if (_miniGame)
        {
            yield break;
        }

        switch (data.Type)
        {
            case Enums.SetLocationCmdType.Move:
                foreach (var anchor in data.MoveToAnchors)
                {
                    // Saved before the pan starts, so the chapter state names the target even if
                    // the pan is stopped halfway. Several anchors are visited one after another.
                    if (chapter is not null)
                    {
                        chapter.CurLocationAnchor = anchor;
                    }

                    yield return MoveToAnchor(anchor, false);
                }

                yield return null;
                break;
            case Enums.SetLocationCmdType.Look:
                _isDone = true;
                break;
            default:
                yield return null;
                break;
        }
    }

    /// <summary>Pans the background to an anchor; from the opposite side the pan takes one more base time.</summary>
    public IEnumerator MoveToAnchor(string to, bool immediate)
    {
        // An unknown or empty anchor returns before the running pan is touched, so that pan
        // continues.
        if (imageMoveContainer is null || AnchorTarget(to) is not { } target)
        {
            yield break;
        }

        var d = MoveSeconds / Speed;
        var x = imageMoveContainer.AnchoredPosition.X;
        var duration = immediate ? 0f : d;
        // From ToRight (X -850) to ToLeft (X 850) the way is 1700, so the pan takes 1.8 + 1.8 =
        // 3.6 s and keeps the speed of a single step. An immediate move starts from 0 and takes
        // 1.8 s from the opposite side. A container between anchors takes the base time.
        if ((to == ToLeft && x == -AnchorX) || (to == ToRight && x == AnchorX))
        {
            duration += d;
        }

        // Two pans on the same container would pull its X both ways, so the old one goes first.
        _moveTween?.Kill();
        if (duration <= 0f)
        {
            imageMoveContainer.AnchoredPosition = imageMoveContainer.AnchoredPosition with { X = target };
            yield break;
        }

        _moveTween = _tweens.AnchorPosX(imageMoveContainer, target, duration).SetEase(Ease.Linear).SetTarget(imageMoveContainer);
        yield return TweenWaits.Wait(_moveTween);
    }

    /// <summary>The container's X for an anchor name; none for any other name.</summary>
    public static float? AnchorTarget(string? anchor) => anchor switch
    {
        ToLeft => AnchorX,
        ToRight => -AnchorX,
        ToMiddle => 0f,
        _ => null,
    };

    public void SetOffset(Enums.SayDialogAnchor anchor)
    {
        // NaN stands for "keep the present shift", used for the middle and the narrator. The
        // switch comes before the template check, so a value outside the enum throws in any
        // location.
        var target = anchor switch
        {
            Enums.SayDialogAnchor.Left => OffsetX,
            Enums.SayDialogAnchor.Right => -OffsetX,
            Enums.SayDialogAnchor.Middle or Enums.SayDialogAnchor.Narrator => float.NaN,
            _ => throw new ArgumentOutOfRangeException(nameof(anchor), anchor, "Not a speaker anchor."),
        };
        if (HasTemplate || float.IsNaN(target) || offsetContainer is null)
        {
            return;
        }

        KillOffsetTween();
        _offsetTween = _tweens.AnchorPosX(offsetContainer, target, OffsetDuration).SetEase(Ease.Linear).SetTarget(offsetContainer);
    }

    /// <summary>The background's shift toward the speaker now.</summary>
    public float Offset => offsetContainer?.AnchoredPosition.X ?? 0f;

    /// <summary>
    /// Stops the shift where it is; callers then set or tween the X themselves.
    /// </summary>
    private void KillOffsetTween()
    {
        _offsetTween?.Kill();
        _offsetTween = null;
    }

    public void SetVisionAnimation(string animationId)
    {
        // An effect that was destroyed or has finished fading out no longer counts as current.
        // Without this the reference check further down would refuse to start the same effect
        // again.
        if (_curVisionAnimation is { } cur && (!SceneObject.IsAlive(cur) || !cur.ActiveSelf))
        {
            _curVisionAnimation = null;
        }

        if (_curExtVisionAnimation is { } ext && (!SceneObject.IsAlive(ext) || !ext.ActiveSelf))
        {
            _curExtVisionAnimation = null;
        }

        // The greyscale is left alone when effects change; a new location-level effect restarts it
        // from 0 in StartVision.
        if (_curVisionAnimation is { } current && current.Name != animationId)
        {
            StopVision(current, false);
        }

        if (_curExtVisionAnimation is { } currentExt && currentExt.Name != animationId)
        {
            StopVision(currentExt, false);
        }

        // Asking for the effect that is already on does nothing, so its fade does not start over.
        if (GetLocationAnimation(animationId) is { } location && !ReferenceEquals(location, _curVisionAnimation))
        {
            _curVisionAnimation = location;
            StartVision(location, true);
        }

        // The same id may name a screen-level object as well, in which case both effects run side
        // by side. This one never touches the greyscale.
        if (_bookHelper.GetLocationAnimation(animationId) is { } screen && !ReferenceEquals(screen, _curExtVisionAnimation))
        {
            _curExtVisionAnimation = screen;
            StartVision(screen, false);
        }
    }

    /// <summary>
    /// Both fields keep their objects during the fade-out; SetVisionAnimation drops them once they
    /// are inactive.
    /// </summary>
    public void RemoveVisionAnimation(string? animationId)
    {
        StopVision(_curVisionAnimation, true);
        StopVision(_curExtVisionAnimation, false);
    }

    /// <summary>The vision effects now on: the location-level and the screen-level object.</summary>
    public (GameObject? Location, GameObject? Screen) CurrentVision => (_curVisionAnimation, _curExtVisionAnimation);

    private void StartVision(GameObject vision, bool greyscale)
    {
        vision.SetActive(true);
        if (vision.GetComponent<CanvasGroup>() is { } group)
        {
            // A fade-out still running would work against the new fade and switch the object off
            // when it completes.
            _tweens.Kill(group);
            group.Alpha = 0f;
            _tweens.Fade(group, 1f, VisionAnimationDuration).SetTarget(group);
        }

        if (greyscale && greyscaleShaderMat is { } material && locationImage is not null)
        {
            locationImage.Material = material;
            _tweens.Kill(material);
            // The amount goes from 0 to 1 in 0.96 s, a little ahead of the 1.2 s fade of the
            // effect itself.
            material.SetFloat(ShaderEffects.EffectAmount, 0f);
            _tweens.To(() => material.GetFloat(ShaderEffects.EffectAmount), v => material.SetFloat(ShaderEffects.EffectAmount, v), 1f, GreyscaleDuration)
                .SetEase(Ease.InQuint).SetTarget(material);
        }
    }

    private void StopVision(GameObject? vision, bool greyscale)
    {
        if (!SceneObject.IsAlive(vision))
        {
            return;
        }

        if (vision.GetComponent<CanvasGroup>() is { } group)
        {
            _tweens.Kill(group);
            // The object stays active until the fade is over, since switching it off earlier would
            // cut the fade short.
            _tweens.Fade(group, 0f, VisionAnimationDuration).SetEase(Ease.InQuint).SetTarget(group)
                .OnComplete(() => vision.SetActive(false));
        }
        else
        {
            vision.SetActive(false);
        }

        if (greyscale && locationImage?.Material is { } material)
        {
            _tweens.Kill(material);
            _tweens.To(() => material.GetFloat(ShaderEffects.EffectAmount), v => material.SetFloat(ShaderEffects.EffectAmount, v), 0f, GreyscaleDuration)
                .SetEase(Ease.InQuint).SetTarget(material)
                .OnComplete(() =>
                {
                    // Another material may have been put on the background during the fade; only
                    // the one faded here is taken off.
                    if (ReferenceEquals(locationImage.Material, material))
                    {
                        locationImage.Material = null;
                    }
                });
        }
    }

    /// <summary>
    /// Reaches the end state of StopVision without tweens, for OnDisable, where there is no time
    /// left for a fade.
    /// </summary>
    private void StopVisionAtOnce(GameObject? vision, bool greyscale)
    {
        if (!SceneObject.IsAlive(vision))
        {
            return;
        }

        if (vision.GetComponent<CanvasGroup>() is { } group)
        {
            _tweens.Kill(group);
            group.Alpha = 0f;
        }

        vision.SetActive(false);
        if (greyscale && locationImage?.Material is { } material)
        {
            _tweens.Kill(material);
            material.SetFloat(ShaderEffects.EffectAmount, 0f);
            locationImage.Material = null;
        }
    }

    /// <summary>
    /// Changes only the alpha: the object stays active and current, so a fade to 0 can be undone by
    /// calling this again with true. Effects that are off are skipped.
    /// </summary>
    private void FadeVision(GameObject? vision, bool on)
    {
        if (SceneObject.IsAlive(vision) && vision.ActiveSelf && vision.GetComponent<CanvasGroup>() is { } group)
        {
            _tweens.Kill(group);
            _tweens.Fade(group, on ? 1f : 0f, VisionFadeDuration).SetTarget(group);
        }
    }

    /// <summary>
    /// Clears both fields, so the next SetVisionAnimation starts from a clean state even for the
    /// same id.
    /// </summary>
    protected override void OnDisable()
    {
        StopVisionAtOnce(_curVisionAnimation, true);
        StopVisionAtOnce(_curExtVisionAnimation, false);
        _curVisionAnimation = null;
        _curExtVisionAnimation = null;
    }

    /// <summary>The location's own steps say when it is done; the story moved on from inside the set-data step.</summary>
    protected override CmdEnding Ending => CmdEnding.OwnSteps;

    /// <summary>Stays out of its pool: the instance serves every later location line of the book.</summary>
    public override IEnumerator Hide()
    {
        // Only reports the hide as finished one frame later; the background stays visible for the
        // lines that follow.
        _isHideDone = false;
        yield return null;
        _isHideDone = true;
    }

    protected override IEnumerator ClearCmd()
    {
        // The step must stop first, or it could go on creating helpers after they have been
        // removed below.
        if (_step is { IsRunning: true } step)
        {
            _asyncProcessor.StopRoutine(step);
        }

        _step = null;
        // Covers the screen in the way of the last line before the helpers go: black after a set,
        // white after a flash, nothing after a move or look.
        if (_data is { } data)
        {
            yield return SetVisibleLocationImage(data, false);
        }

        DestroyOverlayAndLayer();
        DestroyHog();
        DestroyAgency();
        // Cleared last, so that clearing again without a new line skips the cover above.
        _data = null;
    }
}
