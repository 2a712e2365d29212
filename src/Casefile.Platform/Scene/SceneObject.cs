using System.Diagnostics.CodeAnalysis;

namespace Casefile.Platform.Scene;

/// <summary>
/// Common base of game objects and components: a name, a destroyed flag, and the engine-style
/// static helpers (<see cref="Destroy"/>, <see cref="Instantiate(GameObject, Transform?)"/>) so
/// behaviour code can call them unqualified.
/// </summary>
public abstract class SceneObject
{
    [NotCloned]
    private bool _isDestroyed;

    public abstract string Name { get; set; }

    /// <summary>True once the object has been torn down; a destroyed object must not be used.</summary>
    public bool IsDestroyed
    {
        get => _isDestroyed;
        internal set => _isDestroyed = value;
    }

    /// <summary>True when <paramref name="obj"/> is present and not destroyed.</summary>
    public static bool IsAlive([NotNullWhen(true)] SceneObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>
    /// Destroys the object at the end of the frame (at once for objects outside any scene).
    /// Destroying a game object destroys its children and components.
    /// </summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        var scene = SceneOf(obj);
        if (scene is null)
        {
            DestroyImmediate(obj);
        }
        else
        {
            scene.Destroy(obj);
        }
    }

    /// <summary>Destroys the object now: disable and destroy callbacks run before this returns.</summary>
    public static void DestroyImmediate(SceneObject? obj)
    {
        switch (obj)
        {
            case null:
                return;
            case GameObject go:
                go.DestroyNow();
                break;
            case Component component:
                component.GameObject.DestroyComponentNow(component);
                break;
        }
    }

    /// <summary>Copies <paramref name="template"/> and its subtree under <paramref name="parent"/>.</summary>
    public static GameObject Instantiate(GameObject template, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        return TemplateCloner.Instantiate(template, parent?.GameObject, out _);
    }

    /// <summary>Copies the object of <paramref name="template"/>; returns the copy's matching component.</summary>
    public static T Instantiate<T>(T template, Transform? parent = null)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(template);
        TemplateCloner.Instantiate(template.GameObject, parent?.GameObject, out var map);
        return (T)map[template];
    }

    private static Scene? SceneOf(SceneObject obj) => obj switch
    {
        GameObject go => go.Scene,
        Component c => c.GameObject.Scene,
        _ => null,
    };
}
