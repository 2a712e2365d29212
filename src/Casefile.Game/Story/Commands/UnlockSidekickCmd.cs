using System.Collections;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.UI;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.Story.Commands;

/// <summary>
/// Presents a partner the story has just introduced: their background with a pulsing glow, the
/// black silhouette turning into the coloured one as the portrait fades in, and the name and catch
/// phrase pictures sliding in. Only the command's own next button moves on, after a few seconds.
/// Nothing is recorded: whether the partner counts as met follows from their room's chapters.
/// </summary>
public sealed partial class UnlockSidekickCmd : NextButtonCmd<UnlockSidekickCmd>
{
    [Inject]
    private TimeManager _timeManager = null!;
    [Inject]
    private AssetManager _assetManager = null!;

    public const float TAP_TO_CONTINUE_DELAY = 4f;

    /// <summary>Units the name and the catch phrase travel onto the screen.</summary>
    public const float SlideDistance = 1000f;

    /// <summary>Units the portrait drifts right while it fades in.</summary>
    public const float DriftDistance = 15f;

    public const float ShadowSeconds = 0.5f;
    public const float AppearDelay = 1f;
    public const float AppearSeconds = 0.75f;
    public const float GlowSeconds = 0.5f;
    public const float TextGlowTurnSeconds = 2f;

#pragma warning disable SA1401 // the command's widgets, filled when the panel is built
    public Image? _bg;
    public Image? _bgGlow;
    public Image? _sidekickAvatar;
    public Image? _blackShadow;
    public Image? _colorShadow;
    public Image? _nameImage;
    public Image? _catchphrase;
    public Image? _textGlow;
    public GameObject? _catchphraseGO;
    public List<CanvasGroup> _canvasGroups = new();
    public List<Vector2> charsStartPosList = new();
#pragma warning restore SA1401

    [Inject]
    private TweenRunner _tweens = null!;

    [NotCloned]
    private string _sidekickID = string.Empty;

    [NotCloned]
    private Vector2 _nameStartPos;

    [NotCloned]
    private Vector2 _catchPhraseStartPos;

    [NotCloned]
    private bool _isGlowAnim;

    [NotCloned]
    private DelayedAction? _delayedAction1;

    [NotCloned]
    private DelayedAction? _delayedAction2;

    /// <summary>How many times this instance started its glow loops (once for its life).</summary>
    public int GlowStarts { get; private set; }

    public string SidekickId => _sidekickID;

    protected override IEnumerator SetDataCmd()
    {
        EnsurePanel();
        _isDone = false;
        ResetPositions();
        SleepNextButton();
        _sidekickID = _cmdData as string ?? string.Empty;
        SetSprites(_sidekickID);
        AnimateShadows();

        _delayedAction1?.Cancel();
        _delayedAction1 = _timeManager.DelayedCall(TAP_TO_CONTINUE_DELAY, () =>
        {
            _delayedAction1 = null;
            WakeNextButton();
        });
        _delayedAction2?.Cancel();
        _delayedAction2 = _timeManager.DelayedCall(AppearDelay, () =>
        {
            _delayedAction2 = null;
            SlideTexts();
        });
        StartGlow();
        yield return null;
    }

    protected override IEnumerator ShowCmd()
    {
        _isDone = false;
        yield return null;
    }

    protected override IEnumerator HideCmd()
    {
        HideHint();
        yield return null;
    }

    protected override IEnumerator ClearCmd()
    {
        _delayedAction1?.Cancel();
        _delayedAction1 = null;
        _delayedAction2?.Cancel();
        _delayedAction2 = null;
        yield break;
    }

    /// <summary>The sprite names of the partner's pictures; the name and the catch phrase follow the game's language.</summary>
    public static (string Avatar, string BlackShadow, string ColorShadow, string Back, string BackGlow, string Name, string CatchPhrase) SpriteNames(string id, string? language)
    {
        var lang = string.Equals(language, "russian", StringComparison.OrdinalIgnoreCase) ? "ru" : "en";
        return ("9x16_" + id, "9x16_shadow_" + id, "color_shadow_9x16_" + id, "unlock_partners_screen_back_" + id, "unlock_partners_screen_back_glow_" + id,
            "unlock_partners_screen_name_" + lang + "_" + id, "unlock_partners_screen_catch_phrase_" + lang + "_" + id);
    }

    private void SetSprites(string id)
    {
        var names = SpriteNames(id, _localization.CurrentLanguage);
        _sidekickAvatar!.Sprite = _assetManager.GetMainUiSprite(names.Avatar);
        _sidekickAvatar.GameObject.SetActive(true);
        _blackShadow!.Sprite = _assetManager.GetMainUiSprite(names.BlackShadow);
        _blackShadow.GameObject.SetActive(true);
        _blackShadow.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1f);
        _colorShadow!.Sprite = _assetManager.GetMainUiSprite(names.ColorShadow);
        _colorShadow.GameObject.SetActive(true);
        _bg!.Sprite = _assetManager.GetMainUiSprite(names.Back);
        _bgGlow!.Sprite = _assetManager.GetMainUiSprite(names.BackGlow);
        _nameImage!.Sprite = _assetManager.GetMainUiSprite(names.Name);
        _catchphrase!.Sprite = _assetManager.GetMainUiSprite(names.CatchPhrase);
    }

    private void ResetPositions()
    {
        foreach (var target in new object?[] { _nameImage?.RectTransform, _catchphraseGO?.Transform, _blackShadow, _colorShadow })
        {
            if (target is not null)
            {
                _tweens.Kill(target);
            }
        }

        _nameImage!.RectTransform.AnchoredPosition = _nameStartPos;
        ((RectTransform)_catchphraseGO!.Transform).AnchoredPosition = _catchPhraseStartPos;
        for (var i = 0; i < _canvasGroups.Count; i++)
        {
            _tweens.Kill(_canvasGroups[i]);
            _tweens.Kill(_canvasGroups[i].Transform);
            ((RectTransform)_canvasGroups[i].Transform).AnchoredPosition = charsStartPosList[i];
        }

        _blackShadow!.Alpha = 1f;
        _colorShadow!.Alpha = 0f;
    }

    /// <summary>The black silhouette shrinks into place, then the portrait fades in as it turns into the coloured one.</summary>
    private void AnimateShadows()
    {
        foreach (var group in _canvasGroups)
        {
            group.Alpha = 0f;
        }

        _tweens.Scale(_blackShadow!.Transform, 1f, ShadowSeconds).SetTarget(_blackShadow.Transform);
        foreach (var group in _canvasGroups)
        {
            var rect = (RectTransform)group.Transform;
            _tweens.Fade(group, 1f, AppearSeconds).SetDelay(AppearDelay).SetTarget(group);
            _tweens.AnchorPosX(rect, rect.AnchoredPosition.X + DriftDistance, AppearSeconds).SetDelay(AppearDelay).SetTarget(rect);
        }

        _tweens.Fade(_blackShadow, 0f, ShadowSeconds).SetDelay(AppearDelay).SetTarget(_blackShadow);
        _tweens.Fade(_colorShadow!, 1f, ShadowSeconds).SetDelay(AppearDelay).SetTarget(_colorShadow);
    }

    private void SlideTexts()
    {
        var name = _nameImage!.RectTransform;
        var phrase = (RectTransform)_catchphraseGO!.Transform;
        _tweens.Sequence()
            .Append(_tweens.AnchorPosX(name, name.AnchoredPosition.X + SlideDistance, AppearSeconds).SetTarget(name))
            .Append(_tweens.AnchorPosX(phrase, phrase.AnchoredPosition.X - SlideDistance, AppearSeconds).SetTarget(phrase))
            .SetTarget(name);
    }

    /// <summary>The glow loops run for the instance's life, so a second unlock does not start them again.</summary>
    private void StartGlow()
    {
        if (_isGlowAnim)
        {
            return;
        }

        _isGlowAnim = true;
        GlowStarts++;
        _bgGlow!.Alpha = 1f;
        _tweens.Fade(_bgGlow, 0.5f, GlowSeconds).SetLoops(-1, LoopType.Yoyo).SetTarget(_bgGlow).SetAmbient();
        _tweens.LocalRotateBy(_textGlow!.Transform, 360f, TextGlowTurnSeconds).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart).SetTarget(_textGlow.Transform).SetAmbient();
    }

    /// <summary>The panel, built once on the command's own object; the start positions are taken as it is made.</summary>
    private void EnsurePanel()
    {
        if (_nextCmdBtn is not null)
        {
            return;
        }

        var rect = GameObject.Transform as RectTransform ?? GameObject.AddComponent<RectTransform>();
        rect.Stretch();
        _bg = Paint(Fill(rect, "back"), Color.White);
        _bgGlow = Decor(Fill(rect, "back_glow"), Color.White);

        // The silhouettes stand where the portrait lands; the portrait itself fades in its group.
        var stage = new Vector2(0.5f, 0.56f);
        var size = new Vector2(540, 960);
        _colorShadow = Decor(At(rect, "color_shadow", stage, size), Color.White);
        _blackShadow = Decor(At(rect, "black_shadow", stage, size), Color.White);
        var chars = At(rect, "chars", stage, size, new Vector2(-DriftDistance, 0));
        _canvasGroups.Add(Group(chars, 0f));
        _sidekickAvatar = Decor(Fill(chars, "avatar"), Color.White);

        var glow = At(rect, "text_glow", new Vector2(0.5f, 0.2f), new Vector2(420, 420));
        _textGlow = Decor(glow, Theme.Default.Gold.WithAlpha(0.35f));

        // Off screen at first: the name comes in from the left, the catch phrase from the right.
        var name = At(rect, "name", new Vector2(0.5f, 0.2f), new Vector2(600, 120), new Vector2(-SlideDistance, 0));
        _nameImage = Decor(name, Color.White);
        _nameImage.PreserveAspect = true;
        var phrase = At(rect, "catch_phrase", new Vector2(0.5f, 0.12f), new Vector2(640, 90), new Vector2(SlideDistance, 0));
        _catchphraseGO = phrase.GameObject;
        _catchphrase = Decor(phrase, Color.White);
        _catchphrase.PreserveAspect = true;

        AddNextButton(rect);

        _nameStartPos = name.AnchoredPosition;
        _catchPhraseStartPos = phrase.AnchoredPosition;
        charsStartPosList = _canvasGroups.Select(g => ((RectTransform)g.Transform).AnchoredPosition).ToList();
    }
}
