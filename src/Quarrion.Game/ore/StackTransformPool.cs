using System.Numerics;
using Quarrion.Platform;

/// <summary>
/// The slots of the back stack: child i holds item i + 1. The scene gives the first two rows of three; more are
/// added six at a time, repeating that layout one and two rows above the highest slot.
/// </summary>
public sealed class StackTransformPool : Component
{
    public const float c_rowHeight = 0.135f;

    private Transform? _transform;
    private float _hightValue;
    private Vector3[,]? _transformBaseValues;

    protected override void Awake()
    {
        _transform = Transform;
        if (_transform.ChildCount > 0)
        {
            _hightValue = _transform.GetChild(_transform.ChildCount - 1).LocalPosition.Y;
        }
    }

    protected override void Start() => EnsureBaseValues();

    private Vector3[,] EnsureBaseValues()
    {
        if (_transformBaseValues is not null)
        {
            return _transformBaseValues;
        }
        var t = _transform ?? Transform;
        var values = new Vector3[6, 2];
        for (var i = 0; i < 6 && i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            var p = child.LocalPosition;
            values[i, 0] = new Vector3(p.X, _hightValue + (i < 3 ? c_rowHeight : 2 * c_rowHeight), p.Z);
            values[i, 1] = child.LocalEulerAngles;
        }
        _transformBaseValues = values;
        return values;
    }

    /// <summary>The slot of item <paramref name="index"/> + 1, adding a batch of six when needed.</summary>
    public Transform GetStackTransform(int index)
    {
        var t = _transform ?? Transform;
        // Items ask one index at a time, so one batch is enough; a caller that skips ahead still gets its slot.
        while (index >= t.ChildCount)
        {
            AddBatch(t);
        }
        return t.GetChild(Math.Max(index, 0));
    }

    /// <summary>
    /// Adds one batch of six when fewer than <paramref name="count"/> slots exist. Called a little every step
    /// while chunks pile up, so a stack that takes them all at once finds its slots made.
    /// </summary>
    public void Prepare(int count)
    {
        var t = _transform ?? Transform;
        if (t.ChildCount < count)
        {
            AddBatch(t);
        }
    }

    private void AddBatch(Transform t)
    {
        var values = EnsureBaseValues();
        for (var i = 0; i < 6; i++)
        {
            var slot = World.CreateObject("Stack Transform (" + t.ChildCount + ")", t);
            slot.Transform.LocalScale = Vector3.One;
            slot.Transform.LocalPosition = values[i, 0];
            slot.Transform.LocalRotation = MathX.Euler(values[i, 1]);
            slot.Transform.EnsureChildCapacity(1); // the item it will hold
        }
        _hightValue = t.GetChild(t.ChildCount - 1).LocalPosition.Y;
        for (var i = 0; i < 6; i++)
        {
            var p = values[i, 0];
            values[i, 0] = new Vector3(p.X, _hightValue + (i < 3 ? c_rowHeight : 2 * c_rowHeight), p.Z);
        }
    }
}
