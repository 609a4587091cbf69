using Chromavelle.Engine.Scenes;

namespace Chromavelle.Engine.UI;

/// <summary>Fades a subtree (alpha multiplied down the tree) and switches its input on or off.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>When false, graphics in the subtree are not hit, so pointers reach what lies behind.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>When false, buttons and sliders in the subtree ignore the pointer (but still stop it).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Stops the groups of the ancestors from applying to this subtree.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Whether every group on the path from the node to the root lets its controls react.</summary>
    public static bool AllowsInteraction(Node node)
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            var group = n.GetComponent<CanvasGroup>();
            if (group is { Enabled: true })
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

        return true;
    }

    /// <summary>The product of the alphas of the groups above and on the node.</summary>
    public static float EffectiveAlpha(Node node)
    {
        float alpha = 1f;
        for (var n = node; n is not null; n = n.Parent)
        {
            var group = n.GetComponent<CanvasGroup>();
            if (group is { Enabled: true })
            {
                alpha *= group.Alpha;
                if (group.IgnoreParentGroups)
                {
                    break;
                }
            }
        }

        return alpha;
    }

    /// <summary>Whether the groups on the path from the node to the root let pointers hit it.</summary>
    public static bool AllowsRaycasts(Node node)
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            var group = n.GetComponent<CanvasGroup>();
            if (group is { Enabled: true })
            {
                if (!group.BlocksRaycasts)
                {
                    return false;
                }

                if (group.IgnoreParentGroups)
                {
                    return true;
                }
            }
        }

        return true;
    }
}
