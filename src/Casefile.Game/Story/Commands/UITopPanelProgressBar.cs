/*
 * Keeps a level and turns it into the width of the mask alone, while back and progress take the
 * group's full width. SetProgress lays the mask out at once; Update resizes the parts when the
 * group's width differs from the last one it handled. Both paths end in LayOutMask, so a resize
 * keeps the current level.
 */
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;

namespace Casefile.Game.Story.Commands;

/// <summary>
/// A bar whose filled width follows a level from 0 to 1 inside its group; when the group's width changes the
/// parts are laid out again on the next frame.
/// </summary>
public sealed class UITopPanelProgressBar : Behaviour
{
#pragma warning disable SA1401, SA1307, IDE1006 // the template's field names
    public RectTransform? back;
    public RectTransform? mask;
    public RectTransform? progress;
    public RectTransform? group;
    public Label? rightText;
#pragma warning restore SA1401, SA1307, IDE1006

    [NotCloned]
    private float _level;

    /// <summary>
    /// Starts at 0, so the first Update that finds a group of nonzero width does the initial
    /// layout.
    /// </summary>
    [NotCloned]
    private float _prevWidth;

    public float Level => _level;

    public void SetProgress(float l)
    {
        _level = l;
        LayOutMask();
    }

    public void SetText(string? text)
    {
        if (rightText is not null)
        {
            rightText.Text = text ?? string.Empty;
        }
    }

    protected override void Update()
    {
        if (group is null || group.Rect.Width == _prevWidth)
        {
            return;
        }

        var width = group.Rect.Width;
        if (back is not null)
        {
            back.SetSizeWithCurrentAnchors(0, width);
        }

        if (progress is not null)
        {
            progress.SetSizeWithCurrentAnchors(0, width);
            progress.SizeDelta = progress.SizeDelta with { Y = 0 };
        }

        LayOutMask();
        _prevWidth = width;
    }

    private void LayOutMask()
    {
        if (mask is null || group is null)
        {
            return;
        }

        // The mask's X offset comes off the group's width before scaling: width 210, X 10 and
        // level 0.5 give 100.
        mask.SetSizeWithCurrentAnchors(0, (group.Rect.Width - mask.LocalPosition.X) * _level);
        mask.SizeDelta = mask.SizeDelta with { Y = 0 };
    }
}
