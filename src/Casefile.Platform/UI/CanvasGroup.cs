using Casefile.Platform.Scene;

namespace Casefile.Platform.UI;

/// <summary>Fades, disables and hides from the pointer a whole subtree.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float Alpha { get; set; } = 1f;

    /// <summary>Controls below accept input only when every group above them is interactable.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When false the pointer passes through every graphic below.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Stop at this group: groups further up do not apply.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Whether groups from <paramref name="go"/> up allow interaction.</summary>
    public static bool AllowsInteraction(GameObject go)
    {
        for (var g = go; g is not null; g = g.Parent)
        {
            var components = g.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is CanvasGroup { IsActiveAndEnabled: true } group)
                {
                    if (!group.Interactable)
                    {
                        return false;
                    }

                    if (group.IgnoreParentGroups)
                    {
                        return true;
                    }
                }
            }
        }

        return true;
    }
}
