using System.Numerics;
using Casefile.Platform.UI;

namespace Casefile.Game.UI.Scroll;

public sealed partial class ScrollList
{
    /// <summary>
    /// Sizes the content for every line, moves the views to the first shown line and rebinds what
    /// changed: everything when <paramref name="force"/> or the view count changes, otherwise only the
    /// lines that left the window, moved to the far end.
    /// </summary>
    public void Refresh(bool force, bool scrollToInitial)
    {
        var count = _scrollListData.Length;
        var lines = (count + _elementsInLine - 1) / _elementsInLine;
        AdjustContentSize(lines);
        if (scrollToInitial)
        {
            SetInitialPosition();
        }

        // A zero step (no template size, no spacing) shows every line: nothing to divide by.
        var visible = _elementDelta > 0 ? (int)MathF.Ceiling((_elementsSpacing + ViewportSize()) / _elementDelta) : lines;
        var above = (int)MathF.Floor(GetNormalizedPosition() * (lines - visible));
        above = Math.Clamp(above, 0, Math.Max(lines - visible - 1, 0));
        AdjustSpace(above);
        var required = Math.Min(_elementsInLine * (visible + 1), count);
        if (force || _activeElements.Count != required)
        {
            InitializeElements(required, _elementsInLine * above);
        }
        else if (above != _lastCulledAbove)
        {
            var k = Math.Min(Math.Abs(above - _lastCulledAbove), visible + 1);
            if (above > _lastCulledAbove)
            {
                for (var line = above - k + 1; line <= above; line++)
                {
                    for (var i = 0; i < _elementsInLine; i++)
                    {
                        ActivateElement(Directions.TopToBottom, (line * _elementsInLine) + i);
                    }
                }
            }
            else
            {
                for (var line = above + k - 1; line >= above; line--)
                {
                    for (var i = _elementsInLine - 1; i >= 0; i--)
                    {
                        ActivateElement(Directions.BottomToTop, (line * _elementsInLine) + i);
                    }
                }
            }
        }

        _lastCulledAbove = above;
    }

    /// <summary>The scroll position between the offsets, 0 at the start and 1 at the end.</summary>
    public float GetNormalizedPosition()
    {
        CalculateOffsetBounds();
        if (_scrollRect is null)
        {
            return 0f;
        }

        var p = IsVertical ? 1f - _scrollRect.VerticalNormalizedPosition : _scrollRect.HorizontalNormalizedPosition;
        var start = _startBound ?? 0f;
        var span = 1f - start - (_endBound ?? 0f);

        // Offsets that fill the whole range leave no span: the list stays at its start.
        return span > 0 ? Math.Clamp((p - start) / span, 0f, 1f) : 0f;
    }

    private void CalculateOffsetBounds()
    {
        if (_startBound.HasValue && _endBound.HasValue)
        {
            return;
        }

        var content = _scrollRect?.Content;
        var range = content is null ? 0f : content.Rect.Size.Get(Axis) - (ViewportSize() * 0.5f);
        _startBound = range != 0 ? StartOffset / range : 0f;
        _endBound = range != 0 ? EndOffset / range : 0f;
    }

    /// <summary>Moves one view from one end of the bound views to the other and binds it to the record entering there.</summary>
    private void ActivateElement(Directions direction, int index)
    {
        if (_activeElements.Count == 0)
        {
            return;
        }

        LinkedListNode<ScrollListItem> node;
        int recordIndex;
        if (direction == Directions.TopToBottom)
        {
            node = _activeElements.First!;
            _activeElements.RemoveFirst();
            _activeElements.AddLast(node);
            node.Value.Transform.SetAsLastSibling();
            recordIndex = index + _activeElements.Count - _elementsInLine;
        }
        else
        {
            node = _activeElements.Last!;
            _activeElements.RemoveLast();
            _activeElements.AddFirst(node);
            node.Value.Transform.SetSiblingIndex(StartSiblingIndex);
            recordIndex = index;
        }

        var record = recordIndex >= 0 && recordIndex < _scrollListData.Length ? _scrollListData[recordIndex] : null;
        var view = node.Value;
        view.GameObject.SetActive(record is not null);
        view.SetContent(record);
    }

    /// <summary>The full rebind: the views under the content (made from the template when too few) bound from the first shown record on.</summary>
    private void InitializeElements(int requiredElementsInList, int numElementsCulledAbove)
    {
        var content = _scrollRect?.Content;
        _collected.Clear();
        if (content is not null)
        {
            for (var i = 0; i < content.GameObject.ChildCount; i++)
            {
                if (content.GameObject.GetChild(i).GetComponent<ScrollListItem>() is { } item)
                {
                    _collected.Add(item);
                }
            }
        }

        _activeElements.Clear();
        foreach (var item in _collected)
        {
            item.GameObject.SetActive(false);
        }

        for (var n = 0; n < requiredElementsInList && numElementsCulledAbove + n < _scrollListData.Length; n++)
        {
            ScrollListItem view;
            if (n < _collected.Count)
            {
                view = _collected[n];
            }
            else if (Template is not null && content is not null)
            {
                view = GameObject.Scene!.Instantiate(Template.GameObject, content).GetComponent<ScrollListItem>()!;
                _instantiator?.InjectGameObject(view.GameObject);
            }
            else
            {
                break;
            }

            view.SetTimeManager(_timeManager);
            view.SetTimeToSee(_timeToSeeElement);
            _activeElements.AddLast(view);
            if (content is not null && view.Transform.Parent != content)
            {
                view.Transform.SetParent(content, false);
            }

            view.GameObject.SetActive(true);
            view.SetContent(_scrollListData[numElementsCulledAbove + n]);
        }
    }

    /// <summary>Reports a real movement and seen-tests the views, then refreshes.</summary>
    private void HandleScrollMoved(Vector2 value)
    {
        if (_scrollRect?.Content is { } content)
        {
            var position = content.Position;
            var delta = position - _lastContentPosition;
            if (MathF.Abs(delta.X) > MinMovementDelta || MathF.Abs(delta.Y) > MinMovementDelta)
            {
                OnScrollMoved?.Invoke(new Vector2(delta.X, delta.Y));
                _lastContentPosition = position;
                UpdateItemsSeen();
            }
        }

        Refresh(false, false);
    }

    /// <summary>Each bound view is in the seen zone when its distance from the viewport's centre is near the minimum.</summary>
    private void UpdateItemsSeen()
    {
        // Equal distances give no zone to test against.
        if (MinDistanceToBeSeen == MaxDistanceToBeSeen)
        {
            return;
        }

        var centre = GetCenterPos();
        foreach (var view in _activeElements)
        {
            var d = MathF.Abs(view.RectTransform.AnchoredPosition.Get(Axis) - centre);
            var t = Math.Clamp((d - MaxDistanceToBeSeen) / (MinDistanceToBeSeen - MaxDistanceToBeSeen), 0f, 1f);
            view.SetObservable(t <= 0.1f);
        }
    }

    private float GetCenterPos()
    {
        var anchored = _scrollRect?.Content?.AnchoredPosition ?? Vector2.Zero;
        var view = _viewPort?.Rect.Size ?? Vector2.Zero;
        return IsVertical ? -anchored.Y - (view.Y * 0.5f) : (view.X * 0.5f) - anchored.X;
    }

    private void AdjustContentSize(int lines)
    {
        if (_scrollRect?.Content is { } content)
        {
            content.SetSizeWithCurrentAnchors(Axis, (_elementDelta * lines) + EndOffset + StartOffset);
        }
    }

    private void SetInitialPosition()
    {
        if (_scrollRect?.Content is { } content)
        {
            content.AnchoredPosition = IsVertical ? content.AnchoredPosition with { Y = 0 } : content.AnchoredPosition with { X = 0 };
        }
    }

    private void AdjustSpace(int above)
    {
        if (_layoutGroup is null)
        {
            return;
        }

        var space = (int)((_elementDelta * above) + StartOffset);
        var padding = _layoutGroup.Padding;
        if (IsVertical && padding.Top != space)
        {
            padding.Top = space;
            _layoutGroup.Padding = padding;
        }
        else if (!IsVertical && padding.Left != space)
        {
            padding.Left = space;
            _layoutGroup.Padding = padding;
        }
    }

    private float ViewportSize() => _viewPort?.Rect.Size.Get(Axis) ?? 0f;
}

internal static class AxisVectors
{
    public static float Get(this Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
}
