using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Platform.Animation;

/// <summary>Clip bindings for UI: alpha goes to a canvas group if there is one, else the graphic; colour channels to the graphic.</summary>
public static class UiClipBindings
{
    public static ClipBindings AddUi(this ClipBindings bindings)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        return bindings.Add(Resolve);
    }

    private static Action<float>? Resolve(GameObject go, ClipProperty property)
    {
        if (property == ClipProperty.Alpha && go.GetComponent<CanvasGroup>() is { } group)
        {
            return v => group.Alpha = v;
        }

        if (go.GetComponent<Graphic>() is not { } g)
        {
            return null;
        }

        return property switch
        {
            ClipProperty.Alpha or ClipProperty.ColorA => v => g.Alpha = v,
            ClipProperty.ColorR => v => g.Color = g.Color with { R = v },
            ClipProperty.ColorG => v => g.Color = g.Color with { G = v },
            ClipProperty.ColorB => v => g.Color = g.Color with { B = v },
            _ => null,
        };
    }
}
