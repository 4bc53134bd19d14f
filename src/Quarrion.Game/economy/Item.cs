using Quarrion.Platform.UI;

/// <summary>One kind of flying image and its pool, edited in the scene.</summary>
public sealed class Item
{
    public string mItemName = "";
    public Coin? mItemTemplate;
    public RectTransform? mItemToWhere;
    public int mCacheNumber = 20;
    public List<Coin> mItems = new();
}
