using System.Numerics;
using Quarrion.Platform;

/// <summary>
/// One layer's group of surprise elements: at its first frame it sets each element on the ray from the centre
/// through it, at nine tenths of its layer's radius, where the pickaxe finds it just under the surface.
/// </summary>
public sealed class ElementOfSurprisePositioner : Component
{
    private const float _surfacePosMagnitudeLayer0 = 0.9f;

    // The rule sets an element at 0.9 / 1.25 of its layer's scale: nine tenths of the radius of a layer that is
    // 0.8 across at unit scale.
    private const float _ruleLayerRadius = 0.8f;

    public int _layerIndex;
    public float _scale;
    public List<SurpriseElement> _surpriseElements = new();

    /// <summary>The radius of a layer at unit scale in this scene's asteroid (a scene value).</summary>
    public float _layerRadius = _ruleLayerRadius;

    protected override void Awake()
    {
        _surpriseElements = new List<SurpriseElement>(GetComponentsInChildren<SurpriseElement>());
        _layerIndex = Transform.GetSiblingIndex();
    }

    protected override void Start()
    {
        var manager = Astroidmanager.instance;
        if (manager is null || _layerIndex >= manager.Transform.ChildCount)
        {
            Log.Warning($"Surprise group {_layerIndex} has no asteroid layer to sit in.", nameof(ElementOfSurprisePositioner));
            return;
        }
        _scale = manager.Transform.GetChild(_layerIndex).LossyScale.X;
        var distance = _scale * _surfacePosMagnitudeLayer0 / 1.25f * (_layerRadius / _ruleLayerRadius);
        foreach (var element in _surpriseElements)
        {
            var p = element.Transform.Position;
            if (p.LengthSquared() > 1e-12f)
            {
                element.Transform.Position = Vector3.Normalize(p) * distance;
            }
        }
    }
}
