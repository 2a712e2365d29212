using System.Numerics;
using Casefile.Platform.Scene;

namespace Casefile.Platform.UI;

/// <summary>
/// The root of a drawn UI tree. Children draw in child order (later ones on top); root canvases
/// draw by <see cref="SortingOrder"/>, then in the order they were added to the <see cref="UiSystem"/>.
/// </summary>
public sealed class Canvas : Behaviour
{
    private int _sortingOrder;

    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            _sortingOrder = value;
            System?.SortCanvases();
        }
    }

    /// <summary>The system drawing this canvas; set for root canvases.</summary>
    [field: NonSerialized]
    public UiSystem? System { get; internal set; }

    /// <summary>Window pixels per layout unit, as the scaler set it.</summary>
    [field: NonSerialized]
    public float ScaleFactor { get; internal set; } = 1f;

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The outermost canvas above (or this one).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var go = GameObject.Parent; go is not null; go = go.Parent)
            {
                if (go.GetComponent<Canvas>() is { } c)
                {
                    root = c;
                }
            }

            return root;
        }
    }

    /// <summary>Fits the canvas rectangle to a window of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    internal void Fit(int width, int height)
    {
        var scaler = GetComponent<CanvasScaler>();
        var windowSize = new Vector2(width, height);
        Vector2 size;
        Vector2 origin;
        float scale;
        if (scaler is { Enabled: true })
        {
            (scale, size, origin) = scaler.Compute(windowSize);
        }
        else
        {
            (scale, size, origin) = (1f, windowSize, Vector2.Zero);
        }

        ScaleFactor = scale;
        var rt = RectTransform;
        rt.DriveSize(size);
        var pivot = rt.Pivot;
        var position = origin + (pivot * size * scale);
        var z = rt.LocalPosition.Z;
        rt.LocalScale = new Vector3(scale, scale, 1);
        rt.LocalPosition = new Vector3(position, z);
    }

    protected override void OnDisable() => System?.OnCanvasDisabled(this);
}
