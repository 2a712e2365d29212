using Casefile.Platform.Injection;
using Casefile.Platform.Scene;

namespace Casefile.Game.Core;

/// <summary>
/// A scene view: its root is the scene object tagged with the view type's name; showing and
/// hiding the view (de)activates the root's first child.
/// </summary>
public class BaseView : ITickable, ILateTickable, IInitializable, IDisposable
{
    [Inject]
    protected Scene _scene = null!;

    /// <summary>The scene object that is the view's root.</summary>
    public GameObject? View { get; protected set; }

    public virtual void Tick()
    {
    }

    public virtual void LateTick()
    {
    }

    public virtual void Initialize()
    {
    }

    public virtual void Start()
    {
    }

    public virtual void Dispose()
    {
    }

    public virtual void LateDispose()
    {
    }

    /// <summary>The root tagged <paramref name="tag"/>; the scene must hold it with at least one child.</summary>
    protected GameObject FindRoot(string tag)
    {
        var root = _scene.FindWithTag(tag, includeInactive: true)
            ?? throw new InvalidOperationException($"The scene has no view root tagged '{tag}'.");
        if (root.ChildCount == 0)
        {
            throw new InvalidOperationException($"The view root '{tag}' has no child to show.");
        }

        return root;
    }
}

public class LoaderView : BaseView
{
    public override void Initialize() => View = FindRoot(nameof(Enums.SceneViewType.LoaderView));

    public override void Dispose() => GameLogger.Log("LoaderView Dispose");

    public override void LateDispose() => GameLogger.Log("LoaderView LateDispose");

    public class Factory : PlaceholderFactory<LoaderView>
    {
    }
}

public class MenuView : BaseView
{
    [Inject]
    private SoundManager _soundManager = null!;

    public override void Initialize() => View = FindRoot(nameof(Enums.SceneViewType.MenuView));

    /// <summary>Starts the menu music.</summary>
    public override void Start() => _soundManager.PlayMusic(SoundManager.SoundEnum.MenuMainTheme, null);

    public override void Dispose() => GameLogger.Log("MenuView Dispose");

    public override void LateDispose() => GameLogger.Log("MenuView LateDispose");

    public class Factory : PlaceholderFactory<MenuView>
    {
    }
}

public class GameplayView : BaseView
{
    [Inject]
    private SoundManager _soundManager = null!;

    public SoundManager SoundManager => _soundManager;

    public override void Initialize() => View = FindRoot(nameof(Enums.SceneViewType.GameplayView));

    public override void Dispose() => GameLogger.Log("GameplayView Dispose");

    public override void LateDispose() => GameLogger.Log("GameplayView LateDispose");

    public class Factory : PlaceholderFactory<GameplayView>
    {
    }
}
