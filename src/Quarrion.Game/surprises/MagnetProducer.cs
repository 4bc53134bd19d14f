using System.Numerics;
using Quarrion.Platform;

/// <summary>
/// While many chunks lie loose, a pickaxe hit may bring out the level's one magnet at the hit point. Its first child
/// is the magnet, hidden until produced.
/// </summary>
public sealed class MagnetProducer : Component
{
    private const int _magnetProductionChance = 80;
    private const int _uncollectedResourceCountThreshold = 20;

    protected override void OnEnable() => AstronodController.OnMagnetProduced += ProduceMagnet;

    protected override void OnDisable() => AstronodController.OnMagnetProduced -= ProduceMagnet;

    public void ProduceMagnet(Transform targetTransform)
    {
        if (ResourcePool.UncollectedTotalResourceCount >= _uncollectedResourceCountThreshold
            && World.Random.Value < _magnetProductionChance / 100f)
        {
            Log.Info("Spawn magnet", nameof(MagnetProducer));
            SpawnMagnet(targetTransform);
        }
    }

    public void SpawnMagnet(Transform targetTransform)
    {
        if (Transform.ChildCount == 0)
        {
            return;
        }
        var magnet = Transform.GetChild(0);
        if (magnet.GameObject.ActiveSelf)
        {
            return;
        }
        magnet.Position = targetTransform.Position;
        if (magnet.Position.LengthSquared() > 1e-8f)
        {
            magnet.LookAt(Vector3.Zero);
        }
        magnet.GameObject.SetActive(true);
    }
}
