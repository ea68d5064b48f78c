namespace Quorvale.Engine.UI;

/// <summary>Fades a subtree and can lock it or let rays pass through it.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha { get; set; } = 1f;

    /// <summary>False locks every selectable widget below.</summary>
    public bool interactable { get; set; } = true;

    /// <summary>False lets rays pass through every graphic below.</summary>
    public bool blocksRaycasts { get; set; } = true;

    /// <summary>Stops the groups above from affecting this subtree.</summary>
    public bool ignoreParentGroups { get; set; }

    /// <summary>Whether the groups over a node allow interaction.</summary>
    internal static bool AllowsInteraction(GameObject node)
    {
        for (var t = node.transform; t is not null; t = t.parent)
        {
            foreach (var group in t.gameObject.GetComponents<CanvasGroup>())
            {
                if (!group.interactable)
                {
                    return false;
                }
                if (group.ignoreParentGroups)
                {
                    return true;
                }
            }
            if (t.gameObject.GetComponent<UiCanvas>() is not null)
            {
                break;
            }
        }
        return true;
    }
}

/// <summary>Clips the drawing and the hit tests of its descendants to its rectangle (scroll viewports).</summary>
public sealed class RectMask2D : Component
{
}
