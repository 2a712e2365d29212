using System.Collections;
using Casefile.Game.Core;
using Casefile.Platform.Promises;
using Casefile.Platform.Scene;
using Casefile.Platform.Injection;

namespace Casefile.Game.UI;

/// <summary>
/// Window management. Until the window toolkit arrives, windows are plain records made on first
/// request and kept; show, hide and data calls settle at once.
/// </summary>
public partial class UIManager : BaseManager, Casefile.Platform.Injection.ITickable
{
    private readonly Dictionary<Enums.UIBaseType, UIBase> _windows = new();

    /// <summary>Start routine; ends after one frame until the window toolkit is built.</summary>
    public override IEnumerator Start()
    {
        yield return null;
    }

    /// <summary>Per-frame work of the windows; none yet.</summary>
    public void Tick()
    {
    }

    public virtual IPromise<UIBase> Show(Enums.UIBaseType windowType)
    {
        var window = GetOrLoad(windowType);
        window.IsShown = true;
        return Promise<UIBase>.Resolved(window);
    }

    public virtual IPromise<UIBase> ShowWithData(Enums.UIBaseType windowType, object? data)
    {
        GetOrLoad(windowType).Data = data;
        return Show(windowType);
    }

    public virtual IPromise<UIBase> SetData(Enums.UIBaseType windowType, object? data)
    {
        var window = GetOrLoad(windowType);
        window.Data = data;
        return Promise<UIBase>.Resolved(window);
    }

    public virtual void Hide(Enums.UIBaseType windowType)
    {
        if (_windows.TryGetValue(windowType, out var window))
        {
            window.IsShown = false;
        }
    }

    public virtual IPromise<UIBase> ForceHide(Enums.UIBaseType windowType)
    {
        var window = GetOrLoad(windowType);
        window.IsShown = false;
        return Promise<UIBase>.Resolved(window);
    }

    /// <summary>The window's analytics category, or null for a window without one.</summary>
    public virtual string? GetWindowCategory(Enums.UIBaseType windowType) => null;

    /// <summary>Whether the window of that type is loaded and shown.</summary>
    public bool IsShown(Enums.UIBaseType windowType) => _windows.TryGetValue(windowType, out var window) && window.IsShown;

    private UIBase GetOrLoad(Enums.UIBaseType windowType)
    {
        if (!_windows.TryGetValue(windowType, out var window))
        {
            var holder = new GameObject(windowType.ToString());
            window = windowType == Enums.UIBaseType.CurrencyInfoWindow ? holder.AddComponent<CurrencyInfoWindow>() : holder.AddComponent<UIBase>();
            window.WindowType = windowType;
            _windows.Add(windowType, window);
        }

        return window;
    }

    /// <summary>Makes a fresh, injected UIManager per call.</summary>
    public class Factory : PlaceholderFactory<UIManager>
    {
    }
}
