using System.Numerics;

namespace Casefile.Platform.UI;

/// <summary>Places children on a circle around the centre: the first at <see cref="StartAngle"/>, then every <see cref="Step"/> degrees.</summary>
public sealed class CircleLayoutGroup : LayoutGroup
{
    private float _radius = 100;
    private float _startAngle;
    private float _step;
    private float _childScale = 1;

    public float Radius
    {
        get => _radius;
        set { _radius = value; SetDirty(); }
    }

    /// <summary>Degrees counter-clockwise from the right.</summary>
    public float StartAngle
    {
        get => _startAngle;
        set { _startAngle = value; SetDirty(); }
    }

    /// <summary>Degrees between children; 0 spreads them evenly over the full circle. Negative runs clockwise.</summary>
    public float Step
    {
        get => _step;
        set { _step = value; SetDirty(); }
    }

    /// <summary>Scale given to every child.</summary>
    public float ChildScale
    {
        get => _childScale;
        set { _childScale = value; SetDirty(); }
    }

    /// <summary>Places the children now.</summary>
    public void Recalculate() => LayoutRebuilder.ForceRebuildLayoutImmediate(RectTransform);

    public override void CalculateLayoutInputVertical()
    {
    }

    public override void SetLayoutHorizontal()
    {
    }

    public override void SetLayoutVertical()
    {
        var children = RectChildren;
        if (children.Count == 0)
        {
            return;
        }

        var step = _step != 0 ? _step : 360f / children.Count;
        for (var i = 0; i < children.Count; i++)
        {
            var angle = (_startAngle + (step * i)) * MathF.PI / 180f;
            var child = children[i];
            child.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
            child.AnchoredPosition = new Vector2(MathF.Cos(angle) * _radius, MathF.Sin(angle) * _radius);
            child.LocalScale = new Vector3(_childScale, _childScale, 1);
        }
    }
}
