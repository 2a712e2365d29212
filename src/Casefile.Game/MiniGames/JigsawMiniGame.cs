/*
 * Runs the four-piece jigsaw from set-up to the success report. SetData must come before Show: it
 * puts the pieces back and gives each its link to this game, through which JigsawItem forwards
 * presses, drags and releases. A release looks for a matching JigsawConnect and hands the two
 * owners' ids to ConnectItems, which picks one of three joins: two pieces, a piece and a group, or
 * two groups. The joins share one slide, and its completion rebuilds the group's size, parentage
 * and edge ownership. Pieces and runtime groups live together in one list, where a destroyed group
 * stays until the next SetData, so lookups by id check that entries are alive.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.UI;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.MiniGames;

/// <summary>
/// A picture cut into four turned pieces: pieces "1" and "2" are its top row, "3" and "4" its bottom. A
/// piece released with an edge on the matching edge of a neighbour slides into place beside it and the
/// two become a group; pieces and groups join until the picture is whole. Two seconds after the third
/// join the next button shows; pressed, the game fades out and reports success once.
/// </summary>
public sealed class JigsawMiniGame : Behaviour, IMiniGame
{
    public const string HeaderTerm = "ui/l_puzzle/header";
    public const float SlideSeconds = 0.5f;
    public const float NextButtonDelay = 2f;
    public const float FadeOutSeconds = 1f;

#pragma warning disable SA1401, SA1300, IDE1006 // template fields
    public Label? _text;
    public RectTransform? itemsParent;
    public RectTransform? _itemContainer;
    public CanvasGroup? _mainCanvas;
    public ContinuePrompt? _nextButton;
    /// <summary>
    /// The template's pieces, with the groups of the run appended behind them. That order matters:
    /// ConnectItems takes the earlier entry as the anchor, or as the older group.
    /// </summary>
    public List<JigsawItem> _items = new();
    /// <summary>
    /// The solved layout: each reference object is named after a piece's id, and only the offsets
    /// between them are used. Their number also sets the joins needed, four references meaning
    /// three joins.
    /// </summary>
    public RectTransform[] _defaultItems = [];
    public string _header_text_way = HeaderTerm;
    public float _rotationTime = 0.2f;
    /// <summary>
    /// Width of the whole picture, so one piece counts as half of it, 240 by default.
    /// </summary>
    public float _grpItemWidth = 480f;
    public float _grpItemHeight = 480f;
#pragma warning restore SA1401, SA1300, IDE1006

    [Inject]
    private TweenRunner _tweens = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    /// <summary>
    /// Joins made in this run. Merging two groups counts once, although it slides two pieces.
    /// </summary>
    [NotCloned]
    private int _currentScore;

    /// <summary>
    /// Set when two groups merge and cleared only by Restore. While it is set, a finished slide
    /// unlocks nothing, so the picture completed that way stays put.
    /// </summary>
    [NotCloned]
    private bool _connectingGroups;

    [NotCloned]
    private bool _subscribed;

    /// <summary>
    /// The wait before the next button, kept so that Hide or a new run can cancel it.
    /// </summary>
    [NotCloned]
    private Tween? _activation;

    /// <summary>
    /// Filled on the first read of Pieces and then kept, so a piece added to the list later would
    /// not appear in it.
    /// </summary>
    [NotCloned]
    private List<JigsawItem>? _pieces;

    public Action<bool>? OnMiniGameEnd { get; set; }

    public int Score => _currentScore;

    /// <summary>The four pieces, whatever groups they are in.</summary>
    public IReadOnlyList<JigsawItem> Pieces => _pieces ??= _items.Where(i => i.ItemType == JigsawItem.Type.item).ToList();

    /// <summary>The groups of this run that are still alive.</summary>
    public IEnumerable<JigsawItem> Groups => _items.Where(i => i.ItemType == JigsawItem.Type.group && SceneObject.IsAlive(i));

    /// <summary>
    /// A new run: the header in the current language (and in every later one), every piece back where the
    /// template put it, turned as it was, and no groups.
    /// </summary>
    public void SetData(object? data)
    {
        RefreshHeader();
        // SetData runs again for each run, so the flag keeps the handler from being added twice.
        if (!_subscribed)
        {
            _localization.LanguageChanged += RefreshHeader;
            _subscribed = true;
        }

        Restore();
    }

    public IEnumerator Show()
    {
        _currentScore = 0;
        _nextButton?.Arm();
        if (_nextButton is { } next)
        {
            // Assigned, not added, so repeated shows still leave a single finish callback.
            next.Continued = DoFinishAnimation;
        }

        if (_mainCanvas is { } canvas)
        {
            // A closing fade targets this canvas; one still running would pull the alpha back down
            // after it is set to 1.
            _tweens.Kill(canvas);
            canvas.Alpha = 1f;
        }

        _itemContainer?.GameObject.SetActive(true);
        yield return null;
    }

    public IEnumerator Hide()
    {
        // Without this the next button could still appear after the game has been hidden.
        _activation?.Kill();
        _activation = null;
        yield return null;
    }

    /// <summary>
    /// Only waits a frame; the run's state is undone by Restore at the next SetData.
    /// </summary>
    public IEnumerator Clear()
    {
        yield return null;
    }

    /// <summary>A press on a draggable piece or group: it comes to the front and upright.</summary>
    public void Press(JigsawItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (!item._canDrag)
        {
            return;
        }

        item.Transform.SetAsLastSibling();
        Upright(item);
    }

    /// <summary>A drag step between two window points; refused whole when it would carry the item off the screen.</summary>
    public void DragBy(JigsawItem item, Vector2 fromScreen, Vector2 toScreen)
    {
        ArgumentNullException.ThrowIfNull(item);
        // Both points are converted to the holder's local space, because the anchored position is
        // in its units and not in window pixels. If the holder is drawn at twice its size, a
        // 10-pixel move is a step of 5.
        if (!item._canDrag || itemsParent is not { } parent
            || !parent.ScreenPointToLocalPoint(fromScreen, out var from) || !parent.ScreenPointToLocalPoint(toScreen, out var to))
        {
            return;
        }

        var delta = to - from;
        if (CheckScreenBorders(item, delta))
        {
            item.CurrentRectTransform.AnchoredPosition += delta;
        }
    }

    /// <summary>The finger lifts: the item's edges are tried in order; the first that fits a neighbour's joins them.</summary>
    public void Release(JigsawItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        // A grouped piece's edges are listed both on the piece and on its group, hence the
        // Distinct.
        var all = _items.Where(SceneObject.IsAlive).SelectMany(i => i._connects).Where(SceneObject.IsAlive).Distinct().ToList();
        foreach (var connect in item._connects.Where(SceneObject.IsAlive).ToList())
        {
            if (connect.CheckCanConnect(all) is { } other)
            {
                ConnectItems(connect.ParentID, other.ParentID);
                // Relies on the partner that CheckCanConnect has just remembered, so both edges of
                // the pair go off together.
                connect.SwitchCollider();
                return;
            }
        }
    }

    /// <summary>Joins the pieces or groups named by the two ids (a connect callback).</summary>
    public void ConnectItems(string id1, string id2)
    {
        // Two edges of the same group can still meet, such as the second edge of the last piece;
        // that is no join and must not score.
        if (id1 == id2)
        {
            return;
        }

        // The result follows list order, not which item was released. With pieces listed in order,
        // dropping "1" on "2" or "2" on "1" alike leaves "1" in place and slides "2".
        var collected = _items.Where(i => SceneObject.IsAlive(i) && (i.Id == id1 || i.Id == id2)).ToList();
        if (collected.Count < 2)
        {
            return;
        }

        foreach (var item in collected.Where(i => i.ItemType == JigsawItem.Type.item))
        {
            item.IsConnected = true;
        }

        // A group is created only when neither side is one; otherwise the existing group takes the
        // piece in.
        var group = collected.FirstOrDefault(i => i.ItemType == JigsawItem.Type.group) ?? NewGroup();
        group._canDrag = true;
        if (collected.All(i => i.ItemType == JigsawItem.Type.item))
        {
            ProcessFirstElement(collected[0], group);
            DoMoveSecondElement(collected[1], collected[0], group, null);
        }
        else if (collected.All(i => i.ItemType == JigsawItem.Type.group))
        {
            ConnectGroups(collected);
        }
        else
        {
            ConnectItemToGroup(collected.First(i => i.ItemType == JigsawItem.Type.item), group, null);
        }

        _currentScore++;
        // The wait counts from the join, not from the end of the slide. Merging two groups takes
        // two slides of 0.5 s in a row, so the picture is whole about a second before the button
        // comes.
        if (_currentScore == _defaultItems.Length - 1)
        {
            _activation?.Kill();
            _activation = _tweens.Delay(NextButtonDelay).SetTarget(this).OnComplete(DelayedActivation);
        }
    }

    protected override void OnDestroy()
    {
        // The localization package would otherwise go on calling a destroyed game.
        if (_subscribed)
        {
            _localization.LanguageChanged -= RefreshHeader;
            _subscribed = false;
        }

        base.OnDestroy();
    }

    private void RefreshHeader()
    {
        if (_text is not null)
        {
            _text.Text = LocalizationUtils.GetTranslation(_localization, _header_text_way, "English");
        }
    }

    private void Restore()
    {
        _activation?.Kill();
        _activation = null;
        _connectingGroups = false;
        _currentScore = 0;
        // Iterates over a copy because groups are removed from the list on the way. Groups already
        // destroyed by a merge are dropped here too.
        foreach (var group in _items.Where(i => i.ItemType == JigsawItem.Type.group).ToList())
        {
            _items.Remove(group);
            if (SceneObject.IsAlive(group))
            {
                // The pieces are children of the group and would be destroyed with it, so they
                // move out first.
                foreach (var piece in group.connectedItems)
                {
                    piece.Transform.SetParent(itemsParent, true);
                }

                SceneObject.Destroy(group.GameObject);
            }
        }

        foreach (var piece in Pieces)
        {
            // A slide still running would carry the piece away from the position set below.
            _tweens.Kill(piece.Transform);
            piece.Transform.SetParent(itemsParent, false);
            piece.CurrentRectTransform.AnchoredPosition = piece._templatePosition;
            piece.Angle = piece._startAngle;
            piece._canDrag = true;
            piece.IsConnected = false;
            piece._rotationTime = _rotationTime;
            piece._game = this;
            if (piece._icon is { } icon)
            {
                icon.RaycastTarget = true;
            }

            foreach (var connect in piece._connects.Where(SceneObject.IsAlive))
            {
                // Joining gave the edges the group's id, switched matched pairs off and, in a
                // merge, hid their objects; all of that is reversed so the piece can match again.
                connect.ParentID = piece.Id;
                connect.colliderOn = true;
                connect.GameObject.SetActive(true);
                connect.edgeIcon?.SetActive(true);
            }
        }
    }

    /// <summary>
    /// The id is the list's count plus one: with four pieces the first group is "5" and the next
    /// "6". It cannot clash with an earlier group in the run, since destroyed ones still count.
    /// </summary>
    private JigsawItem NewGroup()
    {
        var rt = UiSystem.CreateChild("group_" + (_items.Count + 1).ToString(CultureInfo.InvariantCulture), itemsParent!);
        rt.SetAnchors(new Vector2(0.5f), new Vector2(0.5f));
        rt.Pivot = new Vector2(0.5f);
        rt.SizeDelta = new Vector2(_grpItemWidth / 2f, _grpItemHeight / 2f);
        // Fully transparent: the image is there to catch presses for the group, while its pieces
        // supply the picture.
        var icon = UiBuilder.Paint(rt, Color.White.WithAlpha(0f));
        var group = rt.GameObject.AddComponent<JigsawItem>();
        group.ItemType = JigsawItem.Type.group;
        group._id = (_items.Count + 1).ToString(CultureInfo.InvariantCulture);
        group._icon = icon;
        group._game = this;
        group._rotationTime = _rotationTime;
        _items.Add(group);
        rt.SetAsFirstSibling();
        return group;
    }

    private void ProcessFirstElement(JigsawItem item, JigsawItem group)
    {
        item._canDrag = false;
        group.connectedItems.Add(item);
        // The piece stops catching touches, so a press on it reaches the group's own image behind.
        if (item._icon is { } icon)
        {
            icon.RaycastTarget = false;
        }

        Upright(item);
    }

    /// <summary>
    /// Slides a piece to its solved place beside the anchor and adds it to the group. With
    /// references "1" at x 0 and "2" at x 240, an anchor "1" lying at x 100 sends "2" to x 340. The
    /// callback runs once the piece has landed and been parented.
    /// </summary>
    private void DoMoveSecondElement(JigsawItem item, JigsawItem anchor, JigsawItem group, Action? callback)
    {
        if (item.ItemType == JigsawItem.Type.group)
        {
            return;
        }

        // The target is worked out once, so the group must not be dragged away while the piece is
        // on its way.
        group._canDrag = false;
        group.connectedItems.Add(item);
        item._canDrag = false;
        if (item._icon is { } icon)
        {
            icon.RaycastTarget = false;
        }

        // The item lands where it lies beside the anchor in the solved picture.
        var target = anchor.Transform.Position - Reference(anchor.Id) + Reference(item.Id);
        var t = item.Transform;
        _tweens.Kill(t);
        var sequence = _tweens.Sequence().SetTarget(t);
        sequence.Insert(0f, _tweens.To(() => t.Position, v => t.Position = v, target, SlideSeconds));
        if (item.Angle != 0f)
        {
            sequence.Insert(0f, _tweens.To(() => item.Angle, a => item.Angle = a, 0f, _rotationTime));
        }

        sequence.OnComplete(() =>
        {
            SetGroupItemSize(group);
            SetGroupItemStartPosition(group);
            callback?.Invoke();
            // Checked after the callback, which may have started the next slide of a merge with
            // the group locked again. Otherwise loose pieces and groups become draggable; joined
            // pieces stay locked because ConnectItems marked them as connected.
            if (!_connectingGroups)
            {
                foreach (var entry in _items.Where(i => SceneObject.IsAlive(i) && !i.IsConnected))
                {
                    entry._canDrag = true;
                }
            }
        });
    }

    /// <summary>
    /// Picks as anchor a direct neighbour of the piece that is already in the group. Piece "4"
    /// joining "1" and "3" finds no "2" and so settles beside "3". An id outside "1" to "4" moves
    /// nothing.
    /// </summary>
    private void ConnectItemToGroup(JigsawItem item, JigsawItem group, Action? callback)
    {
        bool Has(string id) => group.connectedItems.Any(i => i.Id == id);
        var anchorId = item.Id switch
        {
            "1" => Has("2") ? "2" : "3",
            "2" => Has("1") ? "1" : "4",
            "3" => Has("1") ? "1" : "4",
            "4" => Has("2") ? "2" : "3",
            _ => null,
        };
        if (anchorId is not null && group.connectedItems.FirstOrDefault(i => i.Id == anchorId) is { } anchor)
        {
            DoMoveSecondElement(item, anchor, group, callback);
        }
    }

    /// <summary>
    /// Dissolves the older group and feeds its two pieces into the newer one.
    /// </summary>
    private void ConnectGroups(List<JigsawItem> groups)
    {
        if (groups.Count < 2 || groups[0].connectedItems.Count < 2)
        {
            return;
        }

        var (older, newer) = (groups[0], groups[1]);
        // Two pairs make the whole picture, so no edge has anything left to match.
        foreach (var connect in older._connects.Concat(newer._connects).Where(SceneObject.IsAlive))
        {
            connect.GameObject.SetActive(false);
        }

        _connectingGroups = true;
        older._canDrag = false;
        newer._canDrag = false;
        var (a, b) = (older.connectedItems[0], older.connectedItems[1]);
        foreach (var piece in older.connectedItems)
        {
            piece.Transform.SetParent(itemsParent, true);
        }

        older.connectedItems.Clear();
        older._connects.Clear();
        SceneObject.Destroy(older.GameObject);
        // The second piece waits for the first, which may be its anchor: with "1" and "2" joining
        // "3" and "4", "1" lands on "3" and only then can "2" be placed from "1".
        ConnectItemToGroup(a, newer, () => ConnectItemToGroup(b, newer, null));
    }

    /// <summary>
    /// Fits the touch area to the pieces held. At 480 by 480, the row "1" and "2" gives 480 by 240,
    /// the column "1" and "3" gives 240 by 480, and three or more give the full square.
    /// </summary>
    private void SetGroupItemSize(JigsawItem group)
    {
        var ids = group.connectedItems.Select(i => i.Id).ToHashSet(StringComparer.Ordinal);
        var (w, h) = (_grpItemWidth, _grpItemHeight);
        group.CurrentRectTransform.SizeDelta = ids.Count >= 3 ? new Vector2(w, h)
            : ids.SetEquals(["1", "2"]) || ids.SetEquals(["3", "4"]) ? new Vector2(w, h / 2f)
            : ids.SetEquals(["1", "3"]) || ids.SetEquals(["2", "4"]) ? new Vector2(w / 2f, h)
            : group.CurrentRectTransform.SizeDelta;
    }

    private void SetGroupItemStartPosition(JigsawItem group)
    {
        // A pair centres the group on itself; from the third piece on the group stays where it is
        // and only takes the newcomer in. The pieces are detached first, or moving the group would
        // drag them along.
        if (group.connectedItems.Count < 3)
        {
            // The pieces lie beside the group here; the group takes their middle, keeping them where they are.
            var middle = group.connectedItems.Aggregate(Vector3.Zero, (sum, i) => sum + i.Transform.Position) / group.connectedItems.Count;
            foreach (var piece in group.connectedItems)
            {
                piece.Transform.SetParent(itemsParent, true);
            }

            group.Transform.Position = middle;
        }

        foreach (var piece in group.connectedItems)
        {
            piece.Transform.SetParent(group.Transform, true);
            // The edges stay on their pieces, which carry them along; they answer for the group now.
            foreach (var connect in piece._connects.Where(SceneObject.IsAlive))
            {
                connect.ParentID = group.Id;
                // Every piece is walked again at each join, so the list can hold an edge more than
                // once.
                group._connects.Add(connect);
            }
        }
    }

    /// <summary>Keeps the item's centre strictly inside the screen after the step (both in the pieces' holder's space).</summary>
    private bool CheckScreenBorders(JigsawItem item, Vector2 delta)
    {
        if (itemsParent is not { } parent)
        {
            return true;
        }

        var view = ScreenBounds.InLocal(parent);
        var next = ScreenBounds.Local(parent, item.Transform.Position) + delta;
        // With borders at -400 and 400, a centre at 395 may step 4 to 399, but a step of 5 reaches
        // the border and is refused.
        return next.X > view.XMin && next.X < view.XMax && next.Y > view.YMin && next.Y < view.YMax;
    }

    private Vector3 Reference(string id) =>
        _defaultItems.FirstOrDefault(r => r.GameObject.Name == id) is { } reference ? reference.Position : Vector3.Zero;

    /// <summary>
    /// Angle is folded into -180 to 180, so a piece turned by 270 degrees reads as -90 and takes
    /// the short way back.
    /// </summary>
    private void Upright(JigsawItem item)
    {
        if (item.Angle == 0f)
        {
            return;
        }

        _tweens.To(() => item.Angle, a => item.Angle = a, 0f, item._rotationTime).SetTarget(item);
    }

    private void DelayedActivation()
    {
        _activation = null;
        _nextButton?.Show(TapToContinueHelper.Positions.Bottom);
    }

    /// <summary>
    /// Success is reported when the fade ends, or at once when there is no canvas to fade.
    /// </summary>
    private void DoFinishAnimation()
    {
        if (_mainCanvas is not { } canvas)
        {
            OnMiniGameEnd?.Invoke(true);
            return;
        }

        _tweens.Fade(canvas, 0f, FadeOutSeconds).SetTarget(canvas).OnComplete(() => OnMiniGameEnd?.Invoke(true));
    }
}
