using System.Numerics;
using Casefile.Game.Core;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI.Scroll;

/// <summary>
/// A recycling list over a scroll view: however many records it shows, it keeps only the views of the
/// lines in the viewport plus one, laid out by the layout group under it (one column, one row or a grid
/// of fixed lines). As the content scrolls, views leaving one end move to the other and are bound to
/// the records entering there; the content keeps the size of all lines and the layout's leading padding
/// puts the views at the first shown line. Records that stay near the viewport's centre long enough are
/// marked observed.
/// </summary>
public sealed partial class ScrollList : Behaviour
{
    /// <summary>The smallest content movement, in world units, that is reported and seen-tested.</summary>
    public const float MinMovementDelta = 0.005f;

    public float StartOffset;

    public float EndOffset;

    /// <summary>Dragging is allowed only from this many records on.</summary>
    public float MinElementsToScroll;

    /// <summary>Child index of a view moved to the front, so that fixed children before it keep their places.</summary>
    public int StartSiblingIndex;

    public float MinDistanceToBeSeen;

    public float MaxDistanceToBeSeen;

    /// <summary>Seconds a view must stay in the seen zone for its record to count as seen.</summary>
    public float _timeToSeeElement;

    public ScrollListItem? Template;

    [Inject]
    private TimeManager _timeManager = null!;

    // Copies of the template lose what was injected into it, so each new view is injected in turn.
    [Inject(Optional = true)]
    private IInstantiator? _instantiator = null;

    [NotCloned]
    private readonly LinkedList<ScrollListItem> _activeElements = new();

    [NotCloned]
    private readonly List<ScrollListItem> _collected = new();

    [NotCloned]
    private LayoutGroup? _layoutGroup;

    [NotCloned]
    private ScrollListItemData[] _scrollListData = [];

    [NotCloned]
    private ScrollRect? _scrollRect;

    [NotCloned]
    private RectTransform? _viewPort;

    [NotCloned]
    private Vector3 _lastContentPosition;

    [NotCloned]
    private float? _startBound;

    [NotCloned]
    private float? _endBound;

    [NotCloned]
    private float _elementDelta;

    [NotCloned]
    private int _elementsInLine = 1;

    [NotCloned]
    private float _elementsSpacing;

    [NotCloned]
    private int _lastCulledAbove = -1;

    [NotCloned]
    private Action<Vector2>? _onValueChanged;

    [NotCloned]
    private Action? _updateItemsSeen;

    public enum Directions
    {
        /// <summary>The first view moves to the end.</summary>
        TopToBottom = 0,

        /// <summary>The last view moves to the front.</summary>
        BottomToTop = 1,
    }

    /// <summary>Raised with the content's movement since the last report.</summary>
    public event Action<Vector2>? OnScrollMoved;

    public int TotalItemsCount => _scrollListData.Length;

    public IReadOnlyCollection<ScrollListItem> ActiveElements => _activeElements;

    public ScrollRect? ScrollRect => _scrollRect;

    /// <summary>Index of the first shown line at the last refresh (−1 before the first).</summary>
    public int LastCulledAbove => _lastCulledAbove;

    private bool IsVertical => _scrollRect?.Vertical ?? true;

    private int Axis => IsVertical ? 1 : 0;

    /// <summary>Finds the scroll view on this object, its viewport and the first layout group at or below this object.</summary>
    public void Init()
    {
        _scrollRect ??= GameObject.GetComponent<ScrollRect>();
        _viewPort = _scrollRect?.ViewRect;
        _layoutGroup ??= GameObject.GetComponentInChildren<LayoutGroup>(true);
    }

    /// <summary>Shows the item records among <paramref name="itemData"/> (other elements are dropped).</summary>
    public void SetContent<T>(IReadOnlyList<T?> itemData, bool refresh)
    {
        ArgumentNullException.ThrowIfNull(itemData);
        _startBound = null;
        _endBound = null;
        var records = new List<ScrollListItemData>(itemData.Count);
        foreach (var element in itemData)
        {
            if (element is ScrollListItemData record)
            {
                record.Index = records.Count;
                records.Add(record);
            }
        }

        _scrollListData = records.ToArray();
        if (_scrollRect is not null)
        {
            _scrollRect.DragEnabled = _scrollListData.Length >= MinElementsToScroll;
        }

        if (refresh)
        {
            Refresh(true, true);
            SetInitialPosition();
            _scrollRect?.StopMovement();
        }

        _updateItemsSeen ??= UpdateItemsSeen;
        _timeManager.DelayedCall(0.05f, _updateItemsSeen);
    }

    /// <summary>The bound view showing that very record, or null.</summary>
    public ScrollListItem? GetItem(ScrollListItemData data)
    {
        foreach (var view in _activeElements)
        {
            if (ReferenceEquals(view.BaseData, data))
            {
                return view;
            }
        }

        return null;
    }

    public void RemoveItem(ScrollListItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        _activeElements.Remove(item);
        item.GameObject.SetActive(false);
    }

    public void SetScrollActive(bool value)
    {
        if (_scrollRect is not null)
        {
            _scrollRect.DragEnabled = value;
        }
    }

    public void SetItemContent(ScrollListItem item, ScrollListItemData? data)
    {
        ArgumentNullException.ThrowIfNull(item);
        item.SetContent(data);
    }

    protected override void Awake() => Init();

    protected override void OnEnable()
    {
        if (_scrollRect is not null)
        {
            _onValueChanged ??= HandleScrollMoved;
            _scrollRect.OnValueChanged.AddListener(_onValueChanged);
        }

        switch (_layoutGroup)
        {
            case GridLayoutGroup grid:
                _elementsSpacing = IsVertical ? grid.Spacing.Y : grid.Spacing.X;
                _elementsInLine = Math.Max(1, grid.ConstraintCount);
                break;
            case HorizontalOrVerticalLayoutGroup line:
                _elementsSpacing = line.Spacing;
                _elementsInLine = 1;
                break;
        }

        var templateSize = Template is null ? 0f : (IsVertical ? Template.RectTransform.SizeDelta.Y : Template.RectTransform.SizeDelta.X);
        _elementDelta = _elementsSpacing + templateSize;
        _activeElements.Clear();
    }

    protected override void OnDisable()
    {
        if (_scrollRect is not null && _onValueChanged is not null)
        {
            _scrollRect.OnValueChanged.RemoveListener(_onValueChanged);
        }

        _startBound = null;
        _endBound = null;
        KillMoves();
    }
}
