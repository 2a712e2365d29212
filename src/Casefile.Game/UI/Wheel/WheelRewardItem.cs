/*
 * Keeps the drop behind one wheel slot together with its picture: SetData stores the ids, count
 * and angle and updates the icon and label, and the getters return the stored values unchanged.
 */
using System.Globalization;
using Casefile.Platform.Graphics;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI.Wheel;

/// <summary>One slot of a wheel: its icon and count, and the drop and angle it stands for.</summary>
public sealed class WheelRewardItem : Behaviour
{
#pragma warning disable SA1401, SA1307, IDE1006 // the template's field names
    public Image? _rewardIcon;
    public Label? _count;
#pragma warning restore SA1401, SA1307, IDE1006

    [NotCloned]
    private string _configId = string.Empty;

    [NotCloned]
    private float _finalAngle;

    [NotCloned]
    private string _itemId = string.Empty;

    [NotCloned]
    private int _dropCount;

    /// <summary>
    /// Replaces all stored values on each call, even when the icon or label is missing, so the
    /// getters never mix two drops.
    /// </summary>
    public void SetData(string configId, Sprite? icon, int count, float angle, string itemId)
    {
        _configId = configId;
        _finalAngle = angle;
        _itemId = itemId;
        _dropCount = count;
        if (_rewardIcon is not null)
        {
            // A null sprite is assigned as well, which removes the previous drop's picture.
            _rewardIcon.Sprite = icon;
        }

        if (_count is not null)
        {
            _count.Text = count.ToString(CultureInfo.InvariantCulture);
        }
    }

    public string GetConfigId() => _configId;

    public float GetFinalAngle() => _finalAngle;

    public string GetItemId() => _itemId;

    public int GetDropCount() => _dropCount;
}
