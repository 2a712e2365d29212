using System.Collections;
using System.Globalization;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Story;
using Casefile.Game.UI;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Particles;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.Characters;

/// <summary>
/// The speaking character's reputation meter in the speech bubble: a plain bar between the record's minimum
/// and maximum, or a level meter with its level number. It always shows the record named by the bound
/// reputation's alias. The displays run on the game's routine host, so they go on while the meter is hidden.
/// </summary>
public sealed class UICharacterReputationProgress : Behaviour
{
    public const float PulseSeconds = 1.7f;
    public const float FastSeconds = 0.75f;

#pragma warning disable SA1401, SA1307, IDE1006 // the template's field names
    public Image? fillImg;
    public Image? backImg;
    public Image? borderImg;
    public Image? fullImg;
    public ParticleSystem? particleSystem;
    public Label? levelTxt;
    public bool useGrayBack;
#pragma warning restore SA1401, SA1307, IDE1006

    [Inject]
    private BookManager _bookManager = null!;

    [Inject]
    private AsyncProcessor _asyncProcessor = null!;

    [Inject]
    private TweenRunner _tweens = null!;

    [NotCloned]
    private ReputationData? _data;

    [NotCloned]
    private float _curProgress;

    [NotCloned]
    private float _curPoint;

    /// <summary>The record the meter shows (the alias record of the bound reputation); none before a good bind.</summary>
    public ReputationData? Data => _data;

    /// <summary>Points for a plain bar, points within the level for a level meter.</summary>
    public float CurProgress => _curProgress;

    /// <summary>The points the level meter showed last; the next animated display compares with it.</summary>
    public float CurPoint => _curPoint;

    /// <summary>
    /// The level of <paramref name="point"/>: the first level whose running sum of level values reaches it,
    /// else <paramref name="maxLevel"/> (also when <paramref name="maxLevel"/> is below 1).
    /// </summary>
    public static int GetCurLevel(int point, int[]? levelValues, int maxLevel)
    {
        var sum = 0;
        for (var level = 1; level <= maxLevel; level++)
        {
            sum += GetLevelValue(level, levelValues);
            if (sum >= point)
            {
                return level;
            }
        }

        return maxLevel;
    }

    /// <summary>
    /// Points needed for <paramref name="level"/> (1 first); levels past the end need the last entry. A record
    /// without values counts 1 per level; a level below 1 needs nothing.
    /// </summary>
    public static int GetLevelValue(int level, int[]? levelValues)
    {
        if (level < 1)
        {
            return 0;
        }

        var values = EffectiveLevelValues(levelValues);
        return values[Math.Min(level, values.Length) - 1];
    }

    /// <summary>Points within the current level; past the last level, the last level's value.</summary>
    public static int GetCurLevelProgress(int point, int[]? levelValues, int maxLevel)
    {
        var sum = 0;
        for (var level = 1; level <= maxLevel; level++)
        {
            var value = GetLevelValue(level, levelValues);
            if (sum + value >= point)
            {
                return point - sum;
            }

            sum += value;
        }

        return GetLevelValue(maxLevel, levelValues);
    }

    /// <summary>The level values a record stands for: its own, or one point per level when it has none. The record is never changed.</summary>
    public static int[] EffectiveLevelValues(int[]? levelValues) => levelValues is { Length: > 0 } ? levelValues : [1];

    /// <summary>The record's points in the open book, its minimum when it has none, held inside its range.</summary>
    public int CurrentPoints(ReputationData record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var value = record.Id is not null && _bookManager.Story.State.Reputations.TryGetValue(record.Id, out var v) ? v : record.MinValue;
        if (value < record.MinValue)
        {
            value = record.MinValue;
        }

        if (value > record.MaxValue)
        {
            value = record.MaxValue;
        }

        return value;
    }

    /// <summary>
    /// The share of a plain bar: the distance from the minimum over the range. A record whose range is empty
    /// is full when the value reaches its maximum and empty otherwise.
    /// </summary>
    public static float PlainFill(float value, int min, int max) =>
        max == min ? (value >= max ? 1f : 0f) : MathF.Abs((value - min) / (max - min));

    /// <summary>Binds the meter to <paramref name="reputationId"/> and shows its current state without animation.</summary>
    public void SetData(string? reputationId)
    {
        GameLogger.Log("SetData for " + reputationId);
        particleSystem?.Stop();
        var records = BookReputationRecords();
        var record = Array.Find(records, r => r.Id == reputationId);
        if (record?.Alias is not { } alias || Array.Find(records, r => r.Id == alias) is not { } shown)
        {
            return;
        }

        _data = shown;
        if (useGrayBack)
        {
            borderImg?.GameObject.SetActive(false);
        }
        else
        {
            borderImg?.GameObject.SetActive(true);
        }

        if (!shown.Level && fullImg is not null)
        {
            fullImg.Sprite = null;
        }

        levelTxt?.GameObject.SetActive(shown.Level);
        _asyncProcessor.StartRoutine(shown.Level ? ShowLevelProgress(false) : ShowProgress(false));
    }

    /// <summary>Routine: animates the meter to the bound record's current points.</summary>
    public IEnumerator UpdateProgress()
    {
        GameLogger.Log("UpdateProgress for " + _data?.Id);
        if (_data is null)
        {
            yield break;
        }

        yield return _data.Level ? ShowLevelProgress(true) : ShowProgress(true);
    }

    private IEnumerator ShowProgress(bool animate)
    {
        var data = _data!;
        _curProgress = CurrentPoints(data);
        fullImg?.GameObject.SetActive(false);
        var fill = PlainFill(_curProgress, data.MinValue, data.MaxValue);
        GameLogger.Log("Fill: " + fill.ToString(CultureInfo.InvariantCulture) + " | " + _curProgress.ToString(CultureInfo.InvariantCulture));
        if (!animate)
        {
            SetFill(fill);
            yield break;
        }

        yield return AnimateProgress(fill);
    }

    private IEnumerator ShowLevelProgress(bool animate)
    {
        var data = _data!;
        var points = CurrentPoints(data);
        var up = _curPoint < points;
        _curPoint = points;
        int level;
        float fill;
        bool full;
        if (data.MaxLevel < 1)
        {
            // No level to fill: the meter shows level 0, empty.
            (level, fill, full, _curProgress) = (0, 0f, false, 0f);
        }
        else
        {
            level = GetCurLevel(points, data.LevelValues, data.MaxLevel);
            _curProgress = GetCurLevelProgress(points, data.LevelValues, data.MaxLevel);
            var levelValue = GetLevelValue(level, data.LevelValues);
            full = level >= data.MaxLevel;
            fill = MathF.Abs(_curProgress / levelValue);
            GameLogger.Log(string.Format(CultureInfo.InvariantCulture, "Point: {0} Level: {1} Fill: {2} ({3}/{4})", points, level, fill, _curProgress, levelValue));
        }

        if (!animate)
        {
            fullImg?.GameObject.SetActive(full);
            SetFill(fill);
            SetLevelText(level);
            yield break;
        }

        yield return AnimateProgressFast(up ? 1f : 0f);
        if (!full)
        {
            fullImg?.GameObject.SetActive(false);
        }

        SetFill(up ? 0f : 1f);
        SetLevelText(level);
        yield return AnimateProgress(fill);
        fullImg?.GameObject.SetActive(full);
    }

    // The pulse: the meter swells and settles while the fill runs and the sparks play for half a second.
    private IEnumerator AnimateProgress(float endValue)
    {
        var sequence = _tweens.Sequence().SetTarget(this);
        sequence.Insert(0f, _tweens.Scale(Transform, 1.5f, 0.3f).SetEase(Ease.OutBack));
        sequence.Insert(1.0f, _tweens.Scale(Transform, 1f, 0.7f).SetEase(Ease.OutElastic));
        particleSystem?.Play();
        if (fillImg is not null)
        {
            _tweens.FillAmount(fillImg, endValue, 1.05f).SetTarget(fillImg);
        }

        yield return new WaitForSeconds(0.5f);
        particleSystem?.Stop();
        yield return new WaitForSeconds(PulseSeconds - 0.5f);
    }

    private IEnumerator AnimateProgressFast(float endValue)
    {
        if (fillImg is not null)
        {
            _tweens.FillAmount(fillImg, endValue, 0.7f).SetTarget(fillImg);
        }

        yield return new WaitForSeconds(FastSeconds);
    }

    private ReputationData[] BookReputationRecords()
    {
        var book = _bookManager.CurBookId;
        try
        {
            return book is null ? [] : _bookManager.CurBookConfig.Reputations ?? [];
        }
        catch (InvalidOperationException)
        {
            return [];
        }
    }

    private void SetFill(float fill)
    {
        if (fillImg is not null)
        {
            _tweens.Kill(fillImg);
            fillImg.FillAmount = fill;
        }
    }

    private void SetLevelText(int level)
    {
        if (levelTxt is not null)
        {
            levelTxt.Text = level.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// A meter under <paramref name="parent"/>: a rounded bar with its fill, border and full mark, the level number
    /// in a disc on the left, and sparks over the fill.
    /// </summary>
    /// <remarks>Returned inactive: inject the tree, then activate it so that it wakes with its references.</remarks>
    public static UICharacterReputationProgress Build(RectTransform parent, string name, Theme theme, ShellSprites sprites, Vector2 size)
    {
        ArgumentNullException.ThrowIfNull(theme);
        ArgumentNullException.ThrowIfNull(sprites);
        var root = At(parent, name, new Vector2(0.5f), size);
        root.GameObject.SetActive(false);
        var meter = root.GameObject.AddComponent<UICharacterReputationProgress>();
        var bar = Fill(root, "bar");
        bar.OffsetMin = new Vector2(size.Y * 0.6f, size.Y * 0.2f);
        bar.OffsetMax = new Vector2(0, -size.Y * 0.2f);
        meter.backImg = Decor(Fill(bar, "back"), theme.Slate, sprites.Card, ImageType.Sliced);
        meter.fillImg = Decor(Fill(bar, "fill"), theme.Crimson, sprites.Card);
        meter.fillImg.Type = ImageType.Filled;
        meter.fillImg.FillMethod = FillMethod.Horizontal;
        meter.fillImg.FillAmount = 0f;
        meter.borderImg = Decor(Fill(bar, "border"), theme.Paper.WithAlpha(0.25f), sprites.Card, ImageType.Sliced);
        meter.fullImg = Decor(Fill(bar, "full"), theme.Gold.WithAlpha(0.6f), sprites.Card, ImageType.Sliced);
        meter.fullImg.GameObject.SetActive(false);
        var disc = At(root, "level", new Vector2(0, 0.5f), new Vector2(size.Y, size.Y), new Vector2(size.Y * 0.5f, 0));
        Decor(disc, theme.Gold, sprites.Circle);
        meter.levelTxt = Text(Fill(disc, "text"), "0", size.Y * 0.55f, theme.Ink, style: FontStyle.Bold);
        meter.levelTxt.Wrap = false;
        var sparks = At(bar, "sparks", new Vector2(1, 0.5f), new Vector2(10, 10));
        meter.particleSystem = sparks.GameObject.AddComponent<ParticleSystem>();
        meter.particleSystem.Settings = new ParticleSettings
        {
            Duration = 0.5f,
            RateOverTime = 40f,
            StartLifetime = new FloatRange(0.3f, 0.6f),
            StartSpeed = new FloatRange(80f, 180f),
            StartSize = new FloatRange(6f, 12f),
            StartColor = new ColorRange(theme.Gold, theme.Paper),
            ColorOverLifetime = new ColorGradient((0f, Color.White), (1f, Color.Clear)),
        };
        sparks.GameObject.AddComponent<ParticleGraphic>().Texture = sprites.Circle.Texture;
        return meter;
    }
}
