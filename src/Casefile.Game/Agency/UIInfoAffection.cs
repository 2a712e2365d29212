/*
 * Fills a partner's affection widget and keeps its "current / total" text in step with the flight.
 * SetData comes before Show, since the flight works from the numbers that Store saves. When the
 * icon lands, the base class calls Added again with the new count, capped at the total.
 */
using System.Globalization;
using System.Numerics;
using Casefile.Platform.Graphics;
using Casefile.Platform.UI;

namespace Casefile.Game.Agency;

/// <summary>Affection points flying into a partner's affection bar, with its level and its count.</summary>
public sealed class UIInfoAffection : UIInfoProgress
{
    public const string LevelPrefix = "LVL ";

#pragma warning disable SA1401 // the template's fields
    public Image? progressImg;
    public Label? lvlText;
    public Label? progressText;
#pragma warning restore SA1401

    protected override RectTransform? Bar => progressImg?.Transform as RectTransform;

    protected override Vector3 OffPlace => new(150, 0, 0);

    protected override float Bump => 1.25f;

    public void SetData(Sprite? iconSprite, Sprite? progressSprite, Sprite? fillSprite, string lvl, int current, int total, int count)
    {
        SetSprite(icon, iconSprite);
        SetSprite(progressImg, progressSprite);
        SetSprite(fillImg, fillSprite);
        if (lvlText is not null)
        {
            lvlText.Text = LevelPrefix + lvl;
        }

        Store(current, total, count);
        // Writes the starting count before the flight: with 8 of 10 and 5 coming, it reads "8 /
        // 10" now and "10 / 10" on arrival.
        Added(current, total);
    }

    protected override void Added(int current, int total)
    {
        if (progressText is not null)
        {
            progressText.Text = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", current, total);
        }
    }
}
