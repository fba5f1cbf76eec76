namespace Wrenly.Engine.UI;

/// <summary>
/// Fades, disables or lets taps through a whole subtree. Alpha multiplies down the tree; a group that
/// ignores parent groups starts afresh.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;
    private bool _interactable = true;

    public float alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }

    public bool interactable
    {
        get => _interactable;
        set { if (_interactable == value) return; _interactable = value; NotifySelectables(); }
    }

    public bool blocksRaycasts { get; set; } = true;
    public bool ignoreParentGroups { get; set; }

    protected internal override void OnEnable() => NotifySelectables();
    protected internal override void OnDisable() => NotifySelectables();

    private void NotifySelectables()
    {
        if (IsDestroyed || !gameObject.activeInHierarchy) return;
        foreach (var s in gameObject.GetComponentsInChildren<Selectable>()) s.OnCanvasGroupChanged();
    }

    /// <summary>Whether every group above (and on) the object allows interaction.</summary>
    internal static bool AllowsInteraction(GameObject go)
    {
        for (var t = go.transform; t is not null; t = t.parent)
        {
            foreach (var c in t.gameObject._components)
            {
                if (c is not CanvasGroup g || !g.enabled || g.IsDestroyed) continue;
                if (!g._interactable) return false;
                if (g.ignoreParentGroups) return true;
            }
        }
        return true;
    }
}
