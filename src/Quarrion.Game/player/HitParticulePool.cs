using Quarrion.Platform;

/// <summary>
/// Shows a hit effect at every pickaxe hit. Its children are the effects made so far, in order of last use: the
/// first is the one used longest ago, taken again once it has finished; a new one is made only while it runs.
/// </summary>
public sealed class HitParticulePool : Component
{
    /// <summary>The effect template; kept inactive so a new copy is tinted before it first shows.</summary>
    public GameObject? _object;

    private HitAction? _handler;

    protected override void OnEnable()
    {
        _handler ??= GetResource;
        AstronodController.OnHited += _handler;
    }

    protected override void OnDisable() => AstronodController.OnHited -= _handler;

    /// <summary>
    /// Makes effects until there are <paramref name="count"/>, inactive: a hit takes them as it takes a finished one.
    /// Making an effect is a frame's worth of garbage, so the level makes the few that quick hits overlap up front.
    /// </summary>
    public void Prepare(int count)
    {
        while (_object is not null && Transform.ChildCount < count)
        {
            World.Instantiate(_object, Transform).SetActive(false);
        }
    }

    public void GetResource(Transform targetTransform, Color particuleColor, Material? resourceMaterial)
    {
        if (_object is null)
        {
            return;
        }
        GameObject effect;
        if (Transform.ChildCount == 0 || Transform.GetChild(0).GameObject.ActiveSelf)
        {
            effect = World.Instantiate(_object, Transform);
        }
        else
        {
            effect = Transform.GetChild(0).GameObject;
        }
        // The effect takes the ore's own colour; without a material (a stand-in rock) the hit's colour serves.
        var color = resourceMaterial?.Color ?? particuleColor;
        if (resourceMaterial is not null && effect.Transform.ChildCount > 0
            && effect.Transform.GetChild(0).GameObject.GetComponent<Renderer>() is { } renderer)
        {
            renderer.SharedMaterial = resourceMaterial;
        }
        if (effect.GetComponent<HitEffect>() is { } hit)
        {
            hit.EffectColor = color;
        }
        effect.SetActive(true);
        effect.Transform.SetAsLastSibling();
        effect.Transform.SetPositionAndRotation(targetTransform.Position, targetTransform.Rotation);
    }
}
