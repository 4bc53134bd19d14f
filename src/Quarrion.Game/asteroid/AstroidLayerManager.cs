/*
 * Tracks how many parts of one layer are finished and switches the layer's parts on or off as a
 * group. Each part reports here once it is finished; the report that brings the count up to the
 * child count taken in Awake passes control to Astroidmanager, which opens the next layer. The
 * core's final burst takes a separate path that bypasses this count.
 */
using Quarrion.Platform;

/// <summary>One layer of the asteroid; its children are the layer's parts.</summary>
public sealed class AstroidLayerManager : Component
{
    /// <summary>
    /// Also raised by Astroid.RestoreState for parts restored as finished, as those never report
    /// again and the layer could not complete without them.
    /// </summary>
    public int _completedParts;
    public bool _isAstroidCompleted;
    public int _astroidAmount;
    internal Collider?[] _colliders = Array.Empty<Collider?>();
    internal Quarrion.Astroid.Astroid?[] _astroids = Array.Empty<Quarrion.Astroid.Astroid?>();
    private const int _lastLayerMaxResourceNumber = 15;

    protected override void Awake()
    {
        _astroidAmount = Transform.Children.Count;
        RefreshChildren();
    }

    public void AstroidPartIsCompleted(string uniqueIdentifier)
    {
        _completedParts++;
        Velmora.Saving.SaveWrapper.instance?.Save(uniqueIdentifier);
        // Equality lets the layer clear once, on the report that reaches the total: with 8 parts,
        // the eighth.
        if (_completedParts == _astroidAmount)
        {
            foreach (var a in _astroids)
            {
                if (a is not null)
                {
                    a._isLayerFinished = true;
                }
            }
            _isAstroidCompleted = true;
            Astroidmanager.instance?.LayerCleared();
        }
    }

    public void CheatAstroidLayerCompleted()
    {
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            // Finished parts are inactive, so they are passed over; the last one finished here
            // clears the layer through the normal path.
            if (child.ActiveSelf)
            {
                child.GetComponent<Quarrion.Astroid.Astroid>()?.AstroidFinished();
            }
        }
    }

    public void ActivateLayer()
    {
        Log.Info($"Layer activated: {Name}", nameof(AstroidLayerManager));
        SetPartsEnabled(true);
    }

    public void DisableLayer() => SetPartsEnabled(false);

    public void DestroyAllAsteroidParts()
    {
        var sum = 0;
        foreach (var part in _astroids)
        {
            var n = World.Random.Range(0, 2);
            // The cap drops chunks, not bursts: at a sum of 15, a draw of 1 becomes 0 and the part
            // still bursts, yielding nothing.
            if (sum + n > _lastLayerMaxResourceNumber)
            {
                n = 0;
            }
            part?.AsteroidDestroyItself(n);
            sum += n;
        }
    }

    private void SetPartsEnabled(bool enabled)
    {
        RefreshChildren();
        var count = Transform.Children.Count;
        for (var i = 0; i < count; i++)
        {
            if (i < _colliders.Length && _colliders[i] is { } c)
            {
                c.Enabled = enabled;
            }
            if (i < _astroids.Length && _astroids[i] is { } a)
            {
                a.Enabled = enabled;
            }
        }
    }

    private void RefreshChildren()
    {
        // Runs each time the layers are switched off, so the arrays are refilled in place while the count holds.
        var children = Transform.Children;
        if (_colliders.Length != children.Count)
        {
            _colliders = new Collider?[children.Count];
        }
        if (_astroids.Length != children.Count)
        {
            _astroids = new Quarrion.Astroid.Astroid?[children.Count];
        }
        // Slot i in both arrays belongs to child i, and stays null where the child lacks that
        // component.
        for (var i = 0; i < children.Count; i++)
        {
            _colliders[i] = children[i].GameObject.GetComponent<Collider>();
            _astroids[i] = children[i].GameObject.GetComponent<Quarrion.Astroid.Astroid>();
        }
    }
}
