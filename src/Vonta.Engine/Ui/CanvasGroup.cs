namespace Vonta.Engine.Ui;

/// <summary>
/// Settings a node passes down to its whole subtree: alpha multiplies into every descendant's, a
/// non-interactable group disables every control inside, and a group that does not block raycasts
/// lets the pointer pass through all of it.
/// </summary>
public sealed class CanvasGroup
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
}
