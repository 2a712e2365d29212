using System.Numerics;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI.Widgets;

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
            sum += child.LocalScale.Y * child.Rect.Height;
        }

        // Each child is written once, at its place in the stack centred on the parent, so a settled stack changes nothing.
        var top = 0f;
        foreach (var child in _childs)
        {
            SetupRect(child);
            var h = child.LocalScale.Y * child.Rect.Height;
            child.LocalPosition = new Vector3(0, (sum / 2) - (top + (h / 2)), 0);
            top += h;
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
