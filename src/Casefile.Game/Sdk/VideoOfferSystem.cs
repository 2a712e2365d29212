using Casefile.Game.Core;

namespace Casefile.Game.Sdk;

/// <summary>Base of the ads providers.</summary>
public abstract partial class VideoOfferSystem
{
    public virtual void Init()
    {
    }

    public virtual bool IsAvailable(Enums.AdType type) => false;

    /// <summary>Shows one ad; <paramref name="onFail"/> gets the reason.</summary>
    public virtual void Show(Enums.AdType type, Action? onSuccess, Action<string>? onFail, int dailyViewCount, int badgesViewCount, int hubAdViewCount, int wheelAdViewCount)
    {
    }
}
