using Casefile.Platform.Graphics;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.MiniGames;

/// <summary>
/// One part of the identikit's face: it cycles through its pictures by its arrows or a sideways swipe
/// (wrapping at both ends), wiping the old picture away over the new one, and says whether it shows the
/// right one.
/// </summary>
public sealed class FaceElement : Behaviour
{
    public enum AnimateDirection
    {
        Next = 0,
        Prev = 1,
    }

#pragma warning disable SA1401, SA1307, IDE1006 // template fields
    public Button? _leftArrow;
    public Button? _rightArrow;
    public string[] _faceElementSprites = [];
    public SpriteAtlas? _spriteAtlas;
    public SwipeDetector? _swipeDetector;
    public string _correctElementName = string.Empty;
    public Image? _faceElement;
    public Image? _animCurrentElement;
    public Image? _animNextElement;
    public float _animationDuration = 0.5f;
    public bool _swipeEnabled = true;
#pragma warning restore SA1401, SA1307, IDE1006

    [NotCloned]
    private int _current_Index;

    [NotCloned]
    private int _count;

    [NotCloned]
    private bool _isCorrect;

    [NotCloned]
    private bool _bound;

    // Seconds into the running change-over; negative when none runs.
    [NotCloned]
    private float _wipe = -1f;

    /// <summary>Raised after every check of the current picture.</summary>
    public event Action? FaceElementChanged;

    public bool IsCorrect => _isCorrect;

    public int CurrentIndex => _current_Index;

    /// <summary>The name of the picture shown.</summary>
    public string Current => _count == 0 ? string.Empty : _faceElementSprites[_current_Index];

    public bool IsChanging => _wipe >= 0f;

    /// <summary>The start picture (the one the part's image is named after), the arrows and swipes wired, the first check.</summary>
    public void SetUp()
    {
        if (_bound)
        {
            return;
        }

        _bound = true;
        if (_animCurrentElement is not null)
        {
            _animCurrentElement.Type = ImageType.Filled;
            _animCurrentElement.FillMethod = FillMethod.Horizontal;
            _animCurrentElement.FillAmount = 1f;
            _animCurrentElement.PreserveAspect = true;
        }

        if (_animNextElement is not null)
        {
            _animNextElement.PreserveAspect = true;
        }

        _count = _faceElementSprites.Length;
        _current_Index = Math.Max(0, Array.IndexOf(_faceElementSprites, _faceElement?.GameObject.Name));
        _leftArrow?.OnClick.AddListener(OnLeftArrowClicked);
        _rightArrow?.OnClick.AddListener(OnRightArrowClicked);
        if (_swipeDetector is not null)
        {
            _swipeDetector.OnSwipe += ProcessSwipe;
        }

        CheckCorrectFaceElement();
    }

    public void OnRightArrowClicked() => Step(1, AnimateDirection.Next);

    public void OnLeftArrowClicked() => Step(-1, AnimateDirection.Prev);

    /// <summary>A swipe that went left shows the next picture, one that went right the previous; up and down do nothing.</summary>
    public void ProcessSwipe(SwipeData data)
    {
        if (!_swipeEnabled)
        {
            return;
        }

        switch (data.Direction)
        {
            case SwipeDirection.Left:
                OnLeftArrowClicked();
                break;
            case SwipeDirection.Right:
                OnRightArrowClicked();
                break;
        }
    }

    /// <summary>One frame of the change-over: the old picture's fill runs down to nothing.</summary>
    public void Tick(float dt)
    {
        if (_wipe < 0f)
        {
            return;
        }

        _wipe += dt;
        var left = _animationDuration <= 0f ? 0f : 1f - Math.Clamp(_wipe / _animationDuration, 0f, 1f);
        if (_animCurrentElement is not null)
        {
            _animCurrentElement.FillAmount = left;
        }

        if (left <= 0f)
        {
            OnAnimationComplete();
        }
    }

    protected override void Awake() => SetUp();

    private void Step(int by, AnimateDirection direction)
    {
        SetUp();
        if (_count == 0)
        {
            return;
        }

        _current_Index = ((_current_Index + by) % _count + _count) % _count;
        SetSettingsBeforeAnimation();
        AnimateNextElement(direction);
        CheckCorrectFaceElement();
    }

    // A change-over still running is finished at once; the old picture goes on top, the new one under it.
    private void SetSettingsBeforeAnimation()
    {
        if (_wipe >= 0f)
        {
            if (_animCurrentElement is not null)
            {
                _animCurrentElement.FillAmount = 0f;
            }

            OnAnimationComplete();
        }

        if (_animCurrentElement is not null)
        {
            _animCurrentElement.Sprite = _faceElement?.Sprite;
            _animCurrentElement.Color = _faceElement?.Color ?? Color.White;
            _animCurrentElement.GameObject.SetActive(true);
        }

        if (_animNextElement is not null)
        {
            _animNextElement.Sprite = _spriteAtlas?.Find(Current);
            _animNextElement.GameObject.SetActive(true);
        }

        _faceElement?.GameObject.SetActive(false);
    }

    // The old picture wipes away from the left for the next one, from the right for the previous.
    private void AnimateNextElement(AnimateDirection direction)
    {
        if (_animCurrentElement is not null)
        {
            _animCurrentElement.FillOrigin = direction == AnimateDirection.Next ? 0 : 1;
        }

        _wipe = 0f;
    }

    private void OnAnimationComplete()
    {
        _wipe = -1f;
        if (_faceElement is not null)
        {
            _faceElement.Sprite = _animNextElement?.Sprite ?? _spriteAtlas?.Find(Current);
            _faceElement.GameObject.SetActive(true);
        }

        _animCurrentElement?.GameObject.SetActive(false);
        _animNextElement?.GameObject.SetActive(false);
        if (_animCurrentElement is not null)
        {
            _animCurrentElement.FillAmount = 1f;
        }
    }

    private void CheckCorrectFaceElement()
    {
        _isCorrect = _count > 0 && string.Equals(Current, _correctElementName, StringComparison.Ordinal);
        FaceElementChanged?.Invoke();
    }
}
