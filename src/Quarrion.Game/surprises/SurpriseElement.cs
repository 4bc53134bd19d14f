using Quarrion.Platform;

/// <summary>A surprise hidden in a layer. Until surprises are placed in the levels, the stack only needs its flags and flights.</summary>
public sealed class SurpriseElement : Component
{
    public int _price;
    public bool _isCollectable;
    public bool _isCollected;

    public bool IsCollectable
    {
        get => _isCollectable;
        set => _isCollectable = value;
    }

    public bool IsCollected
    {
        get => _isCollected;
        set => _isCollected = value;
    }

    public IEnumerator<Wait> MoveToStack(Transform targetTransform, StackTransformPool stackTransformPool, float lerpSpeed, int stackedResourceCount)
    {
        _isCollectable = false;
        var slot = stackTransformPool.GetStackTransform(stackedResourceCount - 1);
        Transform.SetParent(slot, true);
        Transform.LocalPosition = System.Numerics.Vector3.Zero;
        Transform.SetParent(targetTransform, true);
        yield break;
    }

    public void SellResource(float sellSpeed) => SellWithoutEffect();

    public void SellWithoutEffect()
    {
        Transform.SetParent(null, true);
        CoinManager.instance?.AddCoin(_price);
        GameObject.SetActive(false);
    }
}
