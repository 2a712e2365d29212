using System.Numerics;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI.Screen;

/// <summary>
/// Scales its rectangle for the screen's aspect from a table of aspects and scales: a close entry
/// wins, otherwise the scale runs on the straight line between the neighbouring entries.
/// </summary>
public sealed class Scaler : Behaviour
{
    public List<float> _scale = new();
    public List<float> _aspect = new();
    public List<float> _ratioX = new();
    public List<float> _ratioY = new();
    public RectTransform? _rectTransform;
    public float _deltaAspect = 0.01f;

    /// <summary>The scale for a screen of aspect <paramref name="ratio"/> (width over height), or null to leave it.</summary>
    public float? ScaleFor(float ratio)
    {
        for (var i = 0; i < _aspect.Count; i++)
        {
            if (MathF.Abs(_aspect[i] - ratio) < _deltaAspect)
            {
                return _scale[i];
            }
        }

        float? lo = null;
        float? hi = null;
        foreach (var a in _aspect)
        {
            if (a < ratio)
            {
                lo = a;
            }
            else if (a > ratio && hi is null)
            {
                hi = a;
            }
        }

        if (lo is not { } low || hi is not { } high || low == 0 || high == 0)
        {
            return null;
        }

        var l = _aspect.IndexOf(low);
        var h = _aspect.IndexOf(high);
        var pLo = _ratioX[l] / _ratioY[l];
        var pHi = _ratioX[h] / _ratioY[h];
        if (pHi == pLo)
        {
            return null;
        }

        var k = (_scale[h] - _scale[l]) / (pHi - pLo);
        return (k * ratio) + (_scale[h] - (pHi * k));
    }

    /// <summary>Multiplies the rectangle's height by <paramref name="scale"/> and puts its anchored y at half the new height.</summary>
    public void SetPosition(float scale)
    {
        var rt = _rectTransform ?? (RectTransform)Transform;
        rt.SizeDelta = new Vector2(rt.SizeDelta.X, rt.SizeDelta.Y * scale);
        rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, rt.SizeDelta.Y / 2);
    }

    protected override void Awake()
    {
        var screen = ScreenInfo.Of(this);
        if (ScaleFor(screen.Width / screen.Height) is { } s)
        {
            (_rectTransform ?? Transform).LocalScale = new Vector3(s, s, s);
        }
    }
}
