using System.Numerics;
using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.UI;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.UI.Reading;

/// <summary>
/// One message of the phone chat: a bubble on the left (the other side, with its avatar) or on the
/// right (the player), or, without text, the typing look. A short text keeps the bubble at the text's
/// width; a longer one wraps inside a bubble of the fixed width.
/// </summary>
public partial class PhoneMessageItem : Behaviour
{
    /// <summary>Texts this long or longer wrap inside a bubble of the fixed width.</summary>
    public const int WrapLength = 25;

    /// <summary>Room between the bubble's edge and its text.</summary>
    public const float BubblePadding = 18f;

    /// <summary>Room above and below a message.</summary>
    public const float Margin = 10f;

    public const float AvatarSize = 72f;

#pragma warning disable SA1401 // the message's widgets, filled by its template
    public GameObject? _avatarGO;
    public Image? _icon;
    public GameObject? _iconCover;
    public CharacterView? _characterView;
    public GameObject? _characterContainer;
    public GameObject? _leftMsgContainer;
    public GameObject? _rightMsgContainer;
    public GameObject? _inProgressGrp;
    public List<Label> _textContainers = new();
    public float _maxWidth = 350f;
    public RectTransform? _leftBubbleRectTransform;
    public RectTransform? _rightBubbleRectTransform;
    public List<RectTransform> LayoutsToForceUpdate = new();
#pragma warning restore SA1401

    [Inject]
    private AssetManager _assetManager = null!;

    [NotCloned]
    private string _id = string.Empty;

    [NotCloned]
    private RectTransform? _parent;

    [NotCloned]
    private bool _isLeft;

    [NotCloned]
    private bool _fitsText;

    /// <summary>The sender's id.</summary>
    public string Id => _id;

    public bool IsLeft => _isLeft;

    /// <summary>The text on the bubble (empty while typing).</summary>
    public string Text => _textContainers.Count > 0 ? _textContainers[0].Text : string.Empty;

    /// <summary>Whether the typing look is shown in place of a bubble.</summary>
    public bool IsTyping => _inProgressGrp?.ActiveSelf ?? false;

    /// <summary>Whether the bubble keeps the text's own width (a short text) rather than the fixed one.</summary>
    public bool FitsTextWidth => _fitsText;

    /// <summary>The width of the bubble on show.</summary>
    public float BubbleWidth => (_isLeft ? _leftBubbleRectTransform : _rightBubbleRectTransform)?.SizeDelta.X ?? 0f;

    /// <summary>Height the message takes in the chat.</summary>
    public float Height => IsTyping ? AvatarSize + 2 * Margin : Math.Max(_isLeft ? AvatarSize : 0f, (_isLeft ? _leftBubbleRectTransform : _rightBubbleRectTransform)?.SizeDelta.Y ?? 0f) + 2 * Margin;

    /// <summary>Fills the message (on the left: the other side's); an empty text shows the typing look. The name is received but not shown.</summary>
    public PhoneMessageItem SetData(string text, bool left, string id, string name, RectTransform? parent, string avatarId)
    {
        _id = id ?? string.Empty;
        _parent = parent;
        _isLeft = left;
        _iconCover?.SetActive(_isLeft);
        if (_id == avatarId)
        {
            _characterContainer?.SetActive(_isLeft);
            _icon?.GameObject.SetActive(false);
            _characterView?.SetDataWithoutSnapshot(_id, CharacterView.Neutral, false, false);
        }
        else
        {
            _characterContainer?.SetActive(false);
            var sprite = avatarId == "null" || string.IsNullOrEmpty(avatarId) ? null : _assetManager.GetMainUiSprite(avatarId);
            if (_icon is not null)
            {
                _icon.Sprite = sprite;
                _icon.GameObject.SetActive(_isLeft && sprite is not null);
            }
        }

        if (string.IsNullOrEmpty(text))
        {
            _leftMsgContainer?.SetActive(false);
            _rightMsgContainer?.SetActive(false);
            _inProgressGrp?.SetActive(true);
            return this;
        }

        _leftMsgContainer?.SetActive(_isLeft);
        _rightMsgContainer?.SetActive(!_isLeft);
        _inProgressGrp?.SetActive(false);
        foreach (var label in _textContainers)
        {
            label.Text = text;
        }

        SetBubbleSettings(text, _isLeft);
        return this;
    }

    /// <summary>A short text keeps the bubble at the text's width; a longer one fixes the width and lets the text wrap.</summary>
    public void SetBubbleSettings(string text, bool isLeft)
    {
        _fitsText = (text ?? string.Empty).Length < WrapLength;
        var bubble = isLeft ? _leftBubbleRectTransform : _rightBubbleRectTransform;
        if (bubble is null)
        {
            return;
        }

        var label = _textContainers.FirstOrDefault(l => l.Transform.Parent == bubble.Transform) ?? _textContainers.FirstOrDefault();
        var textWidth = _fitsText && label is not null ? Math.Min(label.PreferredWidth, _maxWidth - 2 * BubblePadding) : _maxWidth - 2 * BubblePadding;
        var width = _fitsText ? textWidth + 2 * BubblePadding : _maxWidth;
        bubble.SizeDelta = new Vector2(width, bubble.SizeDelta.Y);
        var height = label is null ? 0f : label.PreferredHeight;
        bubble.SizeDelta = new Vector2(width, height + 2 * BubblePadding);
    }

    /// <summary>Shows the message; a right-side one gives the rest of the row to its spacer.</summary>
    public void Show()
    {
        GameObject.SetActive(true);
        if (!_isLeft && _parent is not null && _rightBubbleRectTransform is not null && _avatarGO?.Transform is RectTransform spacer)
        {
            spacer.SizeDelta = new Vector2(_parent.Size.X - _rightBubbleRectTransform.SizeDelta.X - 40f, spacer.SizeDelta.Y);
        }
    }

    public void Hide() => GameObject.SetActive(false);

    /// <summary>The template the chat copies for each message: built inactive, outside any scene.</summary>
    public static PhoneMessageItem BuildTemplate(float width)
    {
        var theme = Theme.Default;
        var root = new GameObject("phone_message");
        root.SetActive(false);
        var rect = root.AddComponent<RectTransform>();
        rect.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        rect.Pivot = new Vector2(0.5f, 0);
        rect.SizeDelta = new Vector2(0, 120);
        var item = root.AddComponent<PhoneMessageItem>();

        // The other side: avatar, then the bubble beside it, both from the top left.
        var left = Fill(rect, "left");
        item._leftMsgContainer = left.GameObject;
        var avatar = Corner(left, "avatar", new Vector2(0, 1), new Vector2(AvatarSize, AvatarSize), new Vector2(AvatarSize / 2, -Margin - AvatarSize / 2));
        Paint(avatar, theme.Slate).RaycastTarget = false;
        item._iconCover = Decor(Fill(avatar, "cover"), theme.Night.WithAlpha(0.25f)).GameObject;
        item._icon = Decor(Fill(avatar, "icon"), Color.White);
        item._icon.PreserveAspect = true;
        var stage = CharacterView.HeadStage(avatar, "character");
        stage.GameObject.SetActive(false);
        item._characterView = CharacterView.Build(stage, "view");
        item._characterContainer = stage.GameObject;
        var leftBubble = Corner(left, "bubble", new Vector2(0, 1), new Vector2(item._maxWidth, 80), new Vector2(AvatarSize + 12, -Margin));
        leftBubble.Pivot = new Vector2(0, 1);
        Paint(leftBubble, theme.Paper).RaycastTarget = false;
        item._leftBubbleRectTransform = leftBubble;
        item._textContainers.Add(BubbleText(leftBubble, theme.Ink));

        // The player's side: a spacer that takes the rest of the row, then the bubble on the right.
        var right = Fill(rect, "right");
        item._rightMsgContainer = right.GameObject;
        var spacer = Corner(right, "spacer", new Vector2(0, 1), new Vector2(width - item._maxWidth - 40f, 10), Vector2.Zero);
        spacer.Pivot = new Vector2(0, 1);
        item._avatarGO = spacer.GameObject;
        var rightBubble = Corner(right, "bubble", new Vector2(1, 1), new Vector2(item._maxWidth, 80), new Vector2(0, -Margin));
        rightBubble.Pivot = new Vector2(1, 1);
        Paint(rightBubble, theme.Amber).RaycastTarget = false;
        item._rightBubbleRectTransform = rightBubble;
        item._textContainers.Add(BubbleText(rightBubble, theme.Ink));

        // The typing look: three dots in a small bubble on the sender's side.
        var typing = Corner(rect, "typing", new Vector2(0, 1), new Vector2(110, 56), new Vector2(AvatarSize + 12, -Margin));
        typing.Pivot = new Vector2(0, 1);
        Paint(typing, theme.Paper.WithAlpha(0.85f)).RaycastTarget = false;
        // One line in the small bubble: wrapped, the dots would stand in a column past it.
        Fit(Text(Fill(typing, "dots"), "• • •", theme.HeaderSize, theme.Slate, style: Platform.Text.FontStyle.Bold));
        item._inProgressGrp = typing.GameObject;
        item.LayoutsToForceUpdate.Add(leftBubble);
        item.LayoutsToForceUpdate.Add(rightBubble);
        return item;
    }

    private static RectTransform Corner(RectTransform parent, string name, Vector2 anchor, Vector2 size, Vector2 offset)
    {
        var rt = At(parent, name, anchor, size, offset);
        return rt;
    }

    private static Label BubbleText(RectTransform bubble, Color color)
    {
        var theme = Theme.Default;
        var text = Fill(bubble, "text");
        text.OffsetMin = new Vector2(BubblePadding, BubblePadding);
        text.OffsetMax = new Vector2(-BubblePadding, -BubblePadding);
        var label = Text(text, string.Empty, theme.SecondarySize, color, HorizontalAlignment.Left, lineSpacing: theme.LineSpacing);
        label.Wrap = true;
        return label;
    }

    /// <summary>Makes an injected copy of the template handed to each call.</summary>
    public class Factory : TemplateFactory<PhoneMessageItem>
    {
    }
}

/// <summary>One answer the player may send: a bubble that pops in and reports its term when tapped.</summary>
public sealed class CharacterPhoneMessage : Behaviour
{
    /// <summary>The height of a one-line answer, and the room its text keeps from the button's edges.</summary>
    public const float AnswerHeight = 76f;
    public const float AnswerPadding = 24f;

#pragma warning disable SA1401 // the answer's widgets, filled by its template
    public Button? _button;
    public Label? _text;
    public RectTransform? _currentRectTransform;
    public float _animDuration = 0.25f;
    public float _startScale = 0.8f;
    public float _middleScale = 1.05f;
    public float _endScale = 1f;
    public List<RectTransform> LayoutsToForceUpdate = new();
#pragma warning restore SA1401

    [Inject]
    private TweenRunner _tweens = null!;

    [Inject]
    private Core.Localization.LocalizationPackage _localization = null!;

    [NotCloned]
    private string _term = string.Empty;

    /// <summary>Raised with the answer's term when the player taps it.</summary>
    public event Action<string>? OnClick;

    public string Term => _term;

    public string Text => _text?.Text ?? string.Empty;

    /// <summary>The answer's term and its text: <paramref name="text"/> when given (the chat fills the names in), else the term's translation.</summary>
    public void SetData(string term, string? text = null)
    {
        _term = term ?? string.Empty;
        if (_text is not null)
        {
            _text.Text = text ?? (_localization is { } package ? LocalizationUtils.GetTranslation(package, _term, "English") : _term);

            // A reply of several lines gets a button as tall as its lines; the chat stacks the answers by their heights.
            if (_currentRectTransform is { } rect)
            {
                rect.SizeDelta = rect.SizeDelta with { Y = MathF.Max(AnswerHeight, _text.PreferredHeight + AnswerPadding) };
            }
        }

        _button?.OnClick.RemoveAllListeners();
        _button?.OnClick.AddListener(Click);
    }

    /// <summary>Whether a tap is taken; held while the chat waits for the server on an answer.</summary>
    public bool Interactable
    {
        get => _button?.Interactable ?? true;
        set
        {
            if (_button is not null)
            {
                _button.Interactable = value;
            }
        }
    }

    /// <summary>The player's tap on the answer; nothing while the answer is held.</summary>
    public void Click()
    {
        if (Interactable)
        {
            OnClick?.Invoke(_term);
        }
    }

    protected override void OnEnable()
    {
        if (_currentRectTransform is not { } rect)
        {
            return;
        }

        _tweens.Kill(rect);
        rect.LocalScale = new Vector3(_startScale, _startScale, 1f);
        _tweens.Sequence()
            .Append(_tweens.Scale(rect, _middleScale, _animDuration / 2).SetTarget(rect))
            .Append(_tweens.Scale(rect, _endScale, _animDuration / 2).SetTarget(rect))
            .SetTarget(rect);
    }

    /// <summary>The answer template: built inactive, outside any scene.</summary>
    public static CharacterPhoneMessage BuildTemplate()
    {
        var theme = Theme.Default;
        var root = new GameObject("phone_answer");
        root.SetActive(false);
        var rect = root.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(520, AnswerHeight);
        Paint(rect, theme.Amber);
        var answer = root.AddComponent<CharacterPhoneMessage>();
        answer._button = root.AddComponent<Button>();
        answer._button.Colors = theme.ButtonTints;
        var text = Fill(rect, "text");
        text.OffsetMin = new Vector2(AnswerPadding / 2, 0);
        text.OffsetMax = new Vector2(-AnswerPadding / 2, 0);
        answer._text = Text(text, string.Empty, theme.SecondarySize, theme.Ink, style: Platform.Text.FontStyle.Bold);
        answer._currentRectTransform = rect;
        answer.LayoutsToForceUpdate.Add(rect);
        return answer;
    }
}
