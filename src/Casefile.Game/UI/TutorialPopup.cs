using System.Collections;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Tutorial;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.UI;

/// <summary>
/// The tutorial's speech bubble: the speaker's portrait beside a translated line, and a button that
/// closes it. It also holds the tutorial's arrow and the game's floating-text template, so it is made
/// at start-up and kept for the whole run. Only the bubble catches the pointer.
/// </summary>
public sealed class TutorialPopup : UIBase
{
    public const string CloseTerm = "ui/popup/tutorial/close";
    public const string ArrowSprite = "icon_arrow";

#pragma warning disable SA1401, IDE1006, SA1307 // the template's field names
    /// <summary>The speaker's portrait (a character view the installer builds).</summary>
    public Behaviour? characterView;
    public Label? dialogText;
    public Button? closeBtn;
    public Label? closeLabel;
    public RectTransform? container;
    public CanvasGroup? containerGroup;
    public RectTransform? back;
    public TutorialArrow? arrowTemplate;
    public Image? arrowImage;
    public FlyText? _flyText;
#pragma warning restore SA1401, IDE1006, SA1307

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private GameManager _gameManager = null!;

    [Inject]
    private TweenRunner _tweens = null!;

    [Inject]
    private AssetManager _assetManager = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    [NotCloned]
    private string? _characterId;

    [NotCloned]
    private string? _term;

    /// <summary>The speaker shown, as last set.</summary>
    public string? CharacterId => _characterId;

    /// <summary>The term of the line shown, as last set.</summary>
    public string? DialogTerm => _term;

    /// <summary>The arrow template, its picture taken from the interface sprites on first use.</summary>
    public TutorialArrow? ArrowTemplate
    {
        get
        {
            if (arrowImage is { Sprite: null } image)
            {
                image.Sprite = _assetManager.MainUiSpriteExist(ArrowSprite) == true ? _assetManager.GetMainUiSprite(ArrowSprite) : null;

                // Until the interface sprites have loaded the arrow stands without a picture rather than as a blank box.
                image.Enabled = image.Sprite is not null;
            }

            return arrowTemplate;
        }
    }

    /// <summary>The floating-text template every floating text of the game copies.</summary>
    public FlyText? FlyText => _flyText;

    // The window needs none of the base's handlers; its one button closes it.
    public override void Initialize() => closeBtn?.OnClick.AddListener(Close);

    /// <summary>The bubble is filled only through its three-value form.</summary>
    public override void SetData(object? data)
    {
    }

    /// <summary>The speaker and the translated line, the player's and the agency's names put in.</summary>
    public void SetData(string characterId, string emotionId, string dialogTerm)
    {
        _characterId = characterId;
        _term = dialogTerm;
        SetLine();
        if (closeLabel is not null)
        {
            CardPop.SetTerm(closeLabel, _localization, CloseTerm);
        }

        (characterView as IPartnerPortrait)?.SetDataWithoutSnapshot(characterId, emotionId, false, false);
    }

    protected override void RegisterLifetimeHandlers()
    {
        if (_localization is not null)
        {
            _localization.LanguageChanged += SetLine;
        }
    }

    protected override void RemoveLifetimeHandlers()
    {
        if (_localization is not null)
        {
            _localization.LanguageChanged -= SetLine;
        }
    }

    protected override void OnDestroy()
    {
        closeBtn?.OnClick.RemoveListener(Close);
        base.OnDestroy();
    }

    protected override IEnumerator DoShowAnimation()
    {
        if (back is not null)
        {
            _tweens.Kill(back);
            back.LocalScale = new Vector3(0.85f, 0.85f, 1f);
        }

        if (containerGroup is not null)
        {
            _tweens.Kill(containerGroup);
            containerGroup.Alpha = 0f;
        }

        container?.GameObject.SetActive(true);
        GameObject.SetActive(true);
        if (back is not null)
        {
            _tweens.Scale(back, new Vector3(1f, 1.05f, 1f), 0.15f).SetEase(Ease.InQuad).SetTarget(back)
                .OnComplete(() => _tweens.ScaleY(back, 1f, 0.15f).SetEase(Ease.OutQuad).SetTarget(back));
        }

        if (containerGroup is not null)
        {
            _tweens.Fade(containerGroup, 1f, 0.15f).SetTarget(containerGroup);
        }

        yield return new WaitForSeconds(0.3f);
    }

    protected override IEnumerator DoHideAnimation()
    {
        if (back is not null)
        {
            _tweens.Kill(back);
            _tweens.Scale(back, new Vector3(0f, 0f, 1f), 0.2f).SetEase(Ease.InQuad).SetTarget(back);
        }

        if (containerGroup is not null)
        {
            _tweens.Kill(containerGroup);
            _tweens.Fade(containerGroup, 0f, 0.2f).SetTarget(containerGroup);
        }

        yield return new WaitForSeconds(0.2f);
        container?.GameObject.SetActive(false);
    }

    private void SetLine()
    {
        if (dialogText is null || _term is null)
        {
            return;
        }

        var text = LocalizationUtils.TranslateOrKey(_localization, _term);
        dialogText.Text = StringUtils.PutPlayerNames(text, _gameManager.PlayerName, _gameManager.PlayerAgencyName);
    }

    private void Close() => _uiManager.Hide(Enums.UIBaseType.TutorialPopUp).Catch(_ => { });

    /// <summary>
    /// A paper bubble in the upper middle of the screen with the portrait on its left; the arrow and
    /// the floating text wait, inactive, beside it.
    /// </summary>
    public sealed class Template(Func<RectTransform, Behaviour>? portrait = null) : WindowTemplate
    {
        public static readonly Vector2 BubbleSize = new(960, 400);

        public override Enums.UIBaseType Type => Enums.UIBaseType.TutorialPopUp;

        public override UIBase Build(RectTransform parent, Theme theme, ShellSprites sprites)
        {
            ArgumentNullException.ThrowIfNull(theme);
            ArgumentNullException.ThrowIfNull(sprites);
            var window = NewWindow<TutorialPopup>(parent, Enums.UIBaseGroup.None, Enums.UIBaseCanvas.PopUp, 880, out var root);

            // The container covers the screen but draws nothing there, so the buttons around the bubble stay usable.
            var box = Fill(root, "Container");
            window.container = box;
            window.containerGroup = Group(box);
            box.GameObject.SetActive(false);
            var bubble = At(box, "back", new Vector2(0.5f, 0.62f), BubbleSize);
            Paint(bubble, theme.Paper, sprites.Card, ImageType.Sliced);
            window.back = bubble;

            var speaker = At(bubble, "character", new Vector2(0f, 0.5f), new Vector2(280, 380), new Vector2(160, 0));
            window.characterView = portrait?.Invoke(speaker);
            var line = At(bubble, "dialog", new Vector2(0f, 1f), new Vector2(620, 230), new Vector2(320 + 310, -20 - 115));
            var label = Text(line, string.Empty, theme.BodySize, theme.Ink, HorizontalAlignment.Left, lineSpacing: theme.LineSpacing);
            label.Wrap = true;
            label.Overflow = TextOverflow.Ellipsis;
            window.dialogText = label;
            var (close, closeLabel) = UiBuilder.Button(bubble, "close", theme.Primary(sprites.Card), new Vector2(1f, 0f), new Vector2(260, 76), new Vector2(-160, 70));
            window.closeBtn = close;
            window.closeLabel = closeLabel;

            window.arrowTemplate = Arrow(root);
            window.arrowImage = window.arrowTemplate.animationContainer!.GameObject.GetComponent<Image>();
            window._flyText = FlyTextTemplate(root, theme, sprites);
            return window;
        }

        // The arrow's picture points up; the arrow flips it when it stands above its target.
        private static TutorialArrow Arrow(RectTransform root)
        {
            var holder = At(root, "arrow", new Vector2(0.5f, 0.5f), new Vector2(110, 110));
            var arrow = holder.GameObject.AddComponent<TutorialArrow>();
            var picture = At(holder, "animation", new Vector2(0.5f, 0.5f), new Vector2(110, 110));
            Decor(picture, Platform.Graphics.Color.White);
            arrow.animationContainer = picture;
            holder.GameObject.SetActive(false);
            return arrow;
        }

        private static FlyText FlyTextTemplate(RectTransform root, Theme theme, ShellSprites sprites)
        {
            // A dark plate under a light line reads over any screen; the plate fades with the text.
            var holder = At(root, "fly_text", new Vector2(0.5f, 0.5f), new Vector2(1000, 84));
            var fly = holder.GameObject.AddComponent<FlyText>();
            fly._group = Group(holder);
            Decor(holder, theme.Night.WithAlpha(0.9f), sprites.Card, ImageType.Sliced);
            var text = Fill(holder, "text");
            text.OffsetMin = new Vector2(fly._padding, 0);
            text.OffsetMax = new Vector2(-fly._padding, 0);
            var label = Text(text, string.Empty, theme.SecondarySize, theme.Paper, style: FontStyle.Bold);
            label.Wrap = false;
            label.Overflow = TextOverflow.Ellipsis;
            fly.Text = label;
            fly._rectTransform = holder;
            holder.GameObject.SetActive(false);
            return fly;
        }
    }
}
