using Quarrion.Platform;

/// <summary>A button that shows some objects and hides others.</summary>
public sealed class ButtonHandler : Component
{
    public GameObject[] _activations = [];
    public GameObject[] _deactivations = [];

    public void WhenPressed()
    {
        foreach (var go in _activations)
        {
            go.SetActive(true);
        }
        foreach (var go in _deactivations)
        {
            go.SetActive(false);
        }
    }
}
