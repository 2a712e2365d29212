/*
 * Fills a partner's loyalty widget with its sprites, its level text and the starting points, which
 * Store keeps for the base class's flight. SetData must run after injection, as it takes the
 * frames from _assetManager, and before Show. Added is not overridden, so on arrival the fill
 * shows the new points and no text follows them.
 */
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.UI;

namespace Casefile.Game.Agency;

/// <summary>Loyalty points flying into a partner's loyalty bar under its level badge.</summary>
public sealed class UIInfoLoyalty : UIInfoProgress
{
#pragma warning disable SA1401 // the template's fields
    public Image? progressBack;
    public Image? progressFillBack;
    public Image? lvlBack;
    public Label? lvlText;
#pragma warning restore SA1401

    [Inject]
    private AssetManager _assetManager = null!;

    protected override RectTransform? Bar => progressBack?.Transform as RectTransform;

    protected override Vector3 OffPlace => new(0, 250, 0);

    protected override float Bump => 1.1f;

    public void SetData(Sprite? iconSprite, Sprite? lvlSprite, Sprite? fillSprite, string? lvl, int current, int total, int count)
    {
        SetSprite(lvlBack, lvlSprite);
        SetSprite(fillImg, fillSprite);
        SetSprite(icon, iconSprite);

        // The bar's frames are the interface pictures named like their objects.
        foreach (var image in new[] { progressBack, progressFillBack })
        {
            if (image is not null)
            {
                // Renaming either object in the template changes which sprite is asked for.
                image.Sprite = _assetManager.GetMainUiSprite(image.GameObject.Name);
            }
        }

        if (lvlText is not null)
        {
            lvlText.Text = lvl ?? string.Empty;
        }

        Store(current, total, count);
    }
}
