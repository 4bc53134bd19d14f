/*
 * Keeps a list of pre-made images per item kind and launches free ones on request. Start fills
 * each pool from its template through CreateItem; the GetItem overloads narrow a request down to
 * one item's pool, where the last of them calls Coin.PlayEffect on idle images. Each coin frees
 * itself on arrival, so nothing is handed back here. Coins also read their radii and speeds from
 * mInstance when a flight is built.
 */
using System.Numerics;
using Quarrion.Platform;
using Quarrion.Platform.UI;

/// <summary>
/// Pools of flying images (coins by default) and the requests that send them to a target on screen.
/// Distances are fractions of the screen width, speeds screen widths per second.
/// </summary>
public sealed class CoinCollector : Component
{
    public static CoinCollector? mInstance;

    /// <summary>The tuning values of a collector made with its defaults, for images flying without one.</summary>
    internal static readonly CoinCollector Defaults = new();

    public CoinEffectType _mGetItemEffectType = CoinEffectType.Explostion_First;
    public string _mItemName = "coin";
    public int _mItemNumber = 10;
    public RectTransform? _from_where;
    /// <summary>
    /// In the radius and height pairs X is the lower bound and Y the upper. Zero here means no
    /// burst: the image heads straight for the target.
    /// </summary>
    public Vector2 mExplostionRadius = Vector2.Zero;
    public float mExplostionSpeed = 0.5f;
    public float mExplostionFlySpeed = 2.5f;
    public Vector2 mJumpRadius = new(0.05f, 0.2f);
    public Vector2 mJumpHeight = new(0.1f, 0.25f);
    public float mJumpToFlyDuration = 0.3f;
    public float mJumpSpeed = 0.4f;
    public float mJumpFlySpeed = 2.5f;
    public Vector2 mFlyRadius = new(0.2f, 0.4f);
    public float mFlySpeed = 1.5f;
    public List<Item> itemList = new();

    static CoinCollector() => ClassWide.Register(() => mInstance = null);

    protected override void Awake() => mInstance = this;

    protected override void OnDestroy()
    {
        // A collector that woke later may have taken the static over; destroying the older one
        // must not clear it.
        if (mInstance == this)
        {
            mInstance = null;
        }
    }

    protected override void Start()
    {
        for (var i = 0; i < itemList.Count; i++)
        {
            var item = itemList[i];
            // The template only serves to be copied, so it is hidden. Clearing the list first
            // means the pool holds just the copies made below.
            item.mItemTemplate?.GameObject.SetActive(false);
            item.mItems.Clear();
            for (var n = 0; n < item.mCacheNumber; n++)
            {
                CreateItem(i);
            }
        }
    }

    public void StartCoinAnim()
    {
        // Without a source the images start at screen position zero; the null target lets the
        // item's own mItemToWhere apply.
        var from = _from_where is null ? Vector3.Zero : new Vector3(_from_where.ScreenPosition, 0);
        GetItem(_mItemName, _mItemNumber, from, null, _mGetItemEffectType, null);
    }

    public void GetItem(string item_name, int item_number, RectTransform from_where, RectTransform? to_where, CoinEffectType effect_type, Action? item_arrive_action) =>
        GetItem(item_name, item_number, new Vector3(from_where.ScreenPosition, 0), to_where, effect_type, item_arrive_action);

    public void GetItem(string item_name, int item_number, Vector3 from_where, RectTransform? to_where, CoinEffectType effect_type, Action? item_arrive_action)
    {
        // The search does not stop at the first match: two entries of the same name each launch up
        // to item_number images. An unknown name does nothing.
        for (var i = 0; i < itemList.Count; i++)
        {
            if (itemList[i].mItemName == item_name)
            {
                GetItem(itemList[i], i, item_number, from_where, to_where, effect_type, item_arrive_action);
            }
        }
    }

    /// <summary>Starts up to <paramref name="item_number"/> flights on free images of the kind; the rest are dropped.</summary>
    public void GetItem(Item item_config, int index, int item_number, Vector3 from_where, RectTransform? to_where, CoinEffectType effect_type, Action? item_arrive_action)
    {
        var target = to_where ?? item_config.mItemToWhere;
        var started = 0;
        foreach (var coin in item_config.mItems)
        {
            if (started >= item_number)
            {
                break;
            }
            if (coin.mIsInUse)
            {
                continue;
            }
            // Each image gets the action, so it runs once per arrival, not once per request.
            // Asking for 10 with 4 free images starts 4 flights and gives 4 calls; the pool is not
            // grown to meet the request.
            coin.PlayEffect(from_where, target, effect_type, item_arrive_action);
            started++;
        }
    }

    public Coin? CreateItem(int index)
    {
        var item = itemList[index];
        var template = item.mItemTemplate;
        if (template is null)
        {
            return null;
        }
        // The copy shares the template's parent and stays hidden until PlayEffect shows it.
        var copy = World.Instantiate(template.GameObject, template.Transform.Parent);
        copy.SetActive(false);
        // The template must carry a Coin, since GetItem reads the pool's entries without a null
        // check.
        var coin = copy.GetComponent<Coin>()!;
        item.mItems.Add(coin);
        return coin;
    }
}
