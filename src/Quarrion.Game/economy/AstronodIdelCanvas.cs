using System.Numerics;
using Quarrion.Platform;
using Quarrion.Platform.UI;

/// <summary>
/// The astronaut's small canvas: a "+amount" label floats over the astronaut for a second each time coins are
/// added, cycling through the places marked by the holder's children.
/// </summary>
public sealed class AstronodIdelCanvas : Component
{
    /// <summary>The name of the amount labels, which the canvas looks for among its children.</summary>
    public const string c_labelName = "AddCoinImage";

    public static AstronodIdelCanvas? instance;

    public GameObject? _addCoinImageGO;
    public Transform? _transformHolder;
    public RectTransform? _rectTransform;
    public Vector2 defaultPos;
    public int _index;

    static AstronodIdelCanvas() => ClassWide.Register(() => instance = null);

    protected override void Awake()
    {
        instance = this;
        _rectTransform = GetComponent<RectTransform>();
        defaultPos = _rectTransform?.AnchoredPosition ?? Vector2.Zero;
        if (Transform.ChildCount > 0)
        {
            _transformHolder = Transform.GetChild(0);
        }
    }

    public void AddCoinEffect(int price)
    {
        var label = TakeLabel();
        if (label is null)
        {
            return;
        }
        label.Transform.SetAsLastSibling();
        var image = label.Transform.ChildCount > 0 ? label.Transform.GetChild(0).GameObject.GetComponent<AddCoinImage>() : null;
        image?.SetPrice(price);
        if (_transformHolder is { ChildCount: > 0 } holder)
        {
            SetAnchored(label.Transform, GetAnchored(holder.GetChild(_index % holder.ChildCount)));
        }
        _index++;
        label.SetActive(true);
        if (GameObject.ActiveInHierarchy)
        {
            _releases.Start(this, ReleaseLabel(label));
        }
    }

    // A hidden label waits at place 1 after its use; take it, or make a new one while all are showing.
    private GameObject? TakeLabel()
    {
        if (Transform.ChildCount > 1)
        {
            var candidate = Transform.GetChild(1);
            if (candidate != _transformHolder && !candidate.GameObject.ActiveSelf && candidate.GameObject.Name.StartsWith(c_labelName, StringComparison.Ordinal))
            {
                return candidate.GameObject;
            }
        }
        if (_addCoinImageGO is null)
        {
            return null;
        }
        var copy = World.Instantiate(_addCoinImageGO, Transform);
        copy.Name = c_labelName;
        return copy;
    }

    private static Vector2 GetAnchored(Transform t) => t.GameObject.GetComponent<RectTransform>()?.AnchoredPosition ?? Vector2.Zero;

    private static void SetAnchored(Transform t, Vector2 p)
    {
        if (t.GameObject.GetComponent<RectTransform>() is { } rect)
        {
            rect.AnchoredPosition = p;
        }
    }

    // A label per sale, a few showing at once: their releases are kept and run again.
    private readonly List<LabelRelease> _spareReleases = new(4);
    private readonly RoutineHandlePool _releases = new();

    private IEnumerator<Wait> ReleaseLabel(GameObject label)
    {
        foreach (var release in _spareReleases)
        {
            if (!release.IsInUse)
            {
                return release.Begin(label);
            }
        }
        var made = new LabelRelease();
        _spareReleases.Add(made);
        return made.Begin(label);
    }

    private sealed class LabelRelease : ReusableRoutine
    {
        private int _state;
        private GameObject? _label;

        public LabelRelease Begin(GameObject label)
        {
            Claim();
            _state = 0;
            _label = label;
            return this;
        }

        public override bool MoveNext()
        {
            switch (_state)
            {
                case 0:
                    _state = 1;
                    Current = Wait.ForSeconds(1);
                    return true;
                case 1:
                    _state = 2;
                    var label = _label!;
                    _label = null;
                    label.SetActive(false);
                    label.Transform.SetSiblingIndex(1);
                    return false;
                default:
                    return false;
            }
        }
    }
}
