using Casefile.Game.Core;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI.Widgets;

/// <summary>The cover picture of a reward: the currency's own, or the mixed one for several.</summary>
public sealed class RewardCurrencyCover : Behaviour
{
    public const string MixedCover = "mixed_reward_cover";
    public const string CoverSuffix = "_reward_cover";

#pragma warning disable SA1307, SA1401, IDE1006 // the template's field names
    public Image? iconImg;
#pragma warning restore SA1307, SA1401, IDE1006

    [Inject]
    private AssetManager _assetManager = null!;

    /// <summary>The cover sprite's name of a currency id; the mixed cover for none.</summary>
    public static string CoverName(string? currencyId) => string.IsNullOrEmpty(currencyId) ? MixedCover : currencyId + CoverSuffix;

    public void SetData(string? currencyId) => SetData(_assetManager.GetMainUiSprite(CoverName(currencyId)));

    public void SetData(Sprite? sprite)
    {
        if (iconImg is not null)
        {
            iconImg.Sprite = sprite;
        }
    }
}
