using System.Numerics;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI;

/// <summary>Stacks the active rectangle children downwards without spacing, centred on the parent, every frame.</summary>
public sealed class CustomVerticalLayout : Behaviour
{
    private readonly List<RectTransform> _childs = new();

    /// <summary>Lays the children out now (the frame does the same).</summary>
    public void Arrange()
    {
        _childs.Clear();
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            if (Transform.GetChild(i) is RectTransform { GameObject.ActiveSelf: true } child)
            {
                _childs.Add(child);
            }
        }

        var sum = 0f;
        foreach (var child in _childs)
        {
            SetupRect(child);
            var h = child.LocalScale.Y * child.Rect.Height;
            child.LocalPosition = new Vector3(0, -(sum + (h / 2)), 0);
            sum += h;
        }

        foreach (var child in _childs)
        {
            child.LocalPosition += new Vector3(0, sum / 2, 0);
        }
    }

    protected override void Update() => Arrange();

    private static void SetupRect(RectTransform rect)
    {
        var centre = new Vector2(0.5f, 0.5f);
        rect.AnchorMin = centre;
        rect.AnchorMax = centre;
        rect.Pivot = centre;
    }
}
