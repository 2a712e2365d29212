using System.Numerics;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.MiniGames;

/// <summary>
/// One mirror of the mirrors game: a tap turns it to its next setting; at each setting the beam leaves it
/// in a fixed direction and reaches a fixed point (the next mirror at the right setting).
/// </summary>
public sealed class Mirror : Behaviour
{
#pragma warning disable SA1401, SA1307, IDE1006 // template fields
    public int _correctAngleIndex;
    public float[] _angles = [0f];
    public float[] lineAngles = [0f];
    public RectTransform?[] wrongTargets = [];
    public RectTransform? picture;
    public GameObject? _icon;
    public GameObject? _iconGreen;
    public GameObject? _iconRed;
    public Button? button;
#pragma warning restore SA1401, SA1307, IDE1006

    [NotCloned]
    private int _curAngleIndex;

    /// <summary>The mirror's place on the beam's frame.</summary>
    public RectTransform Rect => (RectTransform)Transform;

    /// <summary>The current setting, an index into the angles.</summary>
    public int CurAngleIndex => _curAngleIndex;

    /// <summary>The next setting (the first after the last), shown at its angle with the plain mark.</summary>
    public void OnButtonCLick()
    {
        _curAngleIndex = _angles.Length == 0 ? 0 : (_curAngleIndex + 1) % _angles.Length;
        ShowAngle();
        ShowMark(null);
    }

    /// <summary>Turns the picture to the current setting's angle.</summary>
    public void ShowAngle()
    {
        if (picture is not null && _curAngleIndex < _angles.Length)
        {
            picture.LocalEulerAngles = new Vector3(0f, 0f, _angles[_curAngleIndex]);
        }
    }

    public bool IsCorrect() => _curAngleIndex == _correctAngleIndex;

    /// <summary>The direction (degrees) of the beam leaving this mirror at the current setting.</summary>
    public float GetLineAngle() => _curAngleIndex < lineAngles.Length ? lineAngles[_curAngleIndex] : 0f;

    /// <summary>Where the beam leaving this mirror ends at the current setting.</summary>
    public RectTransform? GetTarget() => _curAngleIndex < wrongTargets.Length ? wrongTargets[_curAngleIndex] : null;

    /// <summary>Green when right, red when not.</summary>
    public void CheckIsCorrect() => ShowMark(IsCorrect());

    /// <summary>The plain mark (null), the green one (true) or the red one (false).</summary>
    public void ShowMark(bool? correct)
    {
        _icon?.SetActive(correct is null);
        _iconGreen?.SetActive(correct == true);
        _iconRed?.SetActive(correct == false);
    }
}
