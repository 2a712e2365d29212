using System.Collections;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Platform.Core;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.MiniGames;

/// <summary>
/// The identikit: a face built from parts, each cycled by its arrows or a sideways swipe. The end button
/// is green and usable exactly while every part shows its right picture; pressing it fades the game out
/// and reports the solve 2 s later, once per run.
/// </summary>
public sealed class IdentikitMiniGame : Behaviour, IMiniGame
{
    public const string HeaderTerm = "ui/l_puzzle/header";
    public const string ButtonTerm = "ui/l_identikit/button_text";
    public const float FadeInAt = 0.5f;
    public const float FinishAt = 1f;

#pragma warning disable SA1401, SA1307, SA1300, IDE1006 // template fields
    public CanvasGroup? _mainCanvasGroup;
    public Label? _text;
    public Label? _buttonText;
    public List<FaceElement> _faceElements = new();
    public Button? _endMiniGameBtn;
    public SpriteAtlas? _spriteAtlas;
    public Image? _buttonImage;
    public Image? _bg;
    public RectTransform? _itemContainer;
    public string _redButtonName = string.Empty;
    public string _greenButtonName = string.Empty;
    public float _mainContainerFadeOutAnimDuration = 1f;
    public float _mainContainerFadeInAnimDuration = 0.5f;
    public string _header_text_way = HeaderTerm;
    public string button_text_way = ButtonTerm;
#pragma warning restore SA1401, SA1307, IDE1006

    [Inject]
    private LocalizationPackage _localization = null!;

    [Inject]
    private FrameTime _frameTime = null!;

    [NotCloned]
    private readonly EndGuard _guard = new();

    [NotCloned]
    private Action<bool>? _onMiniGameEnd;

    [NotCloned]
    private Sprite? _redButtonIcon;

    [NotCloned]
    private Sprite? _greenButtonIcon;

    [NotCloned]
    private bool _bound;

    // Seconds since the fade-in began, and since the end button was pressed (negative: not running).
    [NotCloned]
    private float _fadeIn = -1f;

    [NotCloned]
    private float _finish = -1f;

    public Action<bool>? OnMiniGameEnd
    {
        get => _onMiniGameEnd;
        set => _onMiniGameEnd = value;
    }

    /// <summary>The end button is green and takes a press.</summary>
    public bool IsEndButtonOn { get; private set; }

    public bool IsFinishing => _finish >= 0f;

    /// <summary>A new run: the header and the button's text.</summary>
    public void SetData(object? data)
    {
        Bind();
        _guard.Arm();
        _finish = -1f;
        if (_text is not null)
        {
            _text.Text = Translate(_header_text_way);
        }

        if (_buttonText is not null)
        {
            _buttonText.Text = Translate(button_text_way);
        }
    }

    public IEnumerator Show()
    {
        Bind();
        HandleTextureLoaded();
        yield return null;
    }

    public IEnumerator Hide()
    {
        _fadeIn = -1f;
        ChangeEndButtonState(false);
        var wait = 0f;
        while (wait < 0.5f)
        {
            wait += _frameTime.DeltaTime;
            yield return null;
        }

        _itemContainer?.GameObject.SetActive(false);
        _bg?.GameObject.SetActive(false);
    }

    public IEnumerator Clear()
    {
        yield return null;
    }

    /// <summary>The end button's press: 1 s, a 1 s fade, then the solve is reported.</summary>
    public void EndMiniGame()
    {
        if (!IsEndButtonOn || _finish >= 0f || _guard.HasEnded)
        {
            return;
        }

        ChangeEndButtonState(false);
        _finish = 0f;
    }

    /// <summary>The button goes green and usable when every part is right, red and locked otherwise.</summary>
    public void CheckWinCondition()
    {
        if (_finish < 0f)
        {
            ChangeEndButtonState(_faceElements.Count > 0 && _faceElements.TrueForAll(f => f.IsCorrect));
        }
    }

    /// <summary>One frame: the parts' change-overs, the fade in and the fade out.</summary>
    public void Tick(float dt)
    {
        foreach (var face in _faceElements)
        {
            face.Tick(dt);
        }

        if (_fadeIn >= 0f)
        {
            _fadeIn += dt;
            SetAlpha(Fade(_fadeIn - FadeInAt, _mainContainerFadeInAnimDuration), Fade(_fadeIn - FadeInAt, _mainContainerFadeOutAnimDuration));
            if (_fadeIn >= FadeInAt + Math.Max(_mainContainerFadeInAnimDuration, _mainContainerFadeOutAnimDuration))
            {
                _fadeIn = -1f;
            }
        }

        if (_finish >= 0f)
        {
            _finish += dt;
            var left = 1f - Fade(_finish - FinishAt, _mainContainerFadeOutAnimDuration);
            SetAlpha(left, left);
            if (_finish >= FinishAt + _mainContainerFadeOutAnimDuration)
            {
                _finish = -1f;
                if (_guard.TryEnd())
                {
                    _onMiniGameEnd?.Invoke(true);
                }
            }
        }
    }

    protected override void Awake() => Bind();

    protected override void Update() => Tick(_frameTime.DeltaTime);

    // The button's two looks, the play area laid over the screen, everything faded in from 0.5 s.
    private void HandleTextureLoaded()
    {
        _redButtonIcon = _spriteAtlas?.Find(_redButtonName);
        _greenButtonIcon = _spriteAtlas?.Find(_greenButtonName);
        ChangeEndButtonState(false);
        if (_itemContainer is not null)
        {
            PlayArea.FitToCanvas(_itemContainer);
        }

        _finish = -1f;
        SetAlpha(0f, 0f);
        _fadeIn = 0f;
        _itemContainer?.GameObject.SetActive(true);
        _bg?.GameObject.SetActive(true);
    }

    private void ChangeEndButtonState(bool isEnd)
    {
        IsEndButtonOn = isEnd;
        if (_buttonImage is not null)
        {
            var sprite = isEnd ? _greenButtonIcon : _redButtonIcon;
            _buttonImage.Sprite = sprite;
            // Without its pictures the button still shows which it is.
            _buttonImage.Color = sprite is not null ? Color.White : isEnd ? Color.Hex("2E9E6A") : Color.Hex("B03A3A");
        }

        if (_endMiniGameBtn is not null)
        {
            _endMiniGameBtn.Interactable = isEnd;
        }
    }

    private void SetAlpha(float group, float back)
    {
        if (_mainCanvasGroup is not null)
        {
            _mainCanvasGroup.Alpha = group;
        }

        if (_bg is not null)
        {
            _bg.Color = _bg.Color.WithAlpha(back);
        }
    }

    private static float Fade(float elapsed, float duration) => duration <= 0f ? (elapsed >= 0f ? 1f : 0f) : Math.Clamp(elapsed / duration, 0f, 1f);

    // Wired once on the live copy: a second run adds no second listener, so it cannot finish twice.
    private void Bind()
    {
        if (_bound)
        {
            return;
        }

        _bound = true;
        _endMiniGameBtn?.OnClick.AddListener(EndMiniGame);
        foreach (var face in _faceElements)
        {
            face.SetUp();
            face.FaceElementChanged += CheckWinCondition;
        }
    }

    private string Translate(string term) => LocalizationUtils.GetTranslation(_localization, term, "English");
}
