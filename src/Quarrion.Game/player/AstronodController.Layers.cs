using Quarrion.Platform;

/// <summary>The astronaut when a layer is cleared: the descent to the next one, or the final burst.</summary>
public sealed partial class AstronodController
{
    /// <summary>A layer was cleared and the next one is active.</summary>
    public void PlayLayerDownAnim()
    {
        OnLayerDown?.Invoke();
        StartRoutine(LayerDownEnum());
    }

    /// <summary>Clip event: same as <see cref="PlayLayerDownAnim"/>.</summary>
    public void LayerDown() => PlayLayerDownAnim();

    private IEnumerator<Wait> LayerDownEnum()
    {
        _canWeMove = false;
        _canWeMine = false;
        foreach (var wait in LayerDownClip(() =>
        {
            _sphereLayerDown?.SetActive(true);
            _pickaxeHitSphere?.GameObject.SetActive(true);
        }))
        {
            yield return wait;
        }
        _sphereLayerDown?.SetActive(false);
        _canWeMove = true;
        ShowFootRockets(true);
        ScaleHitSphereAndDetector();
        yield return Wait.ForRoutine(LowerPivotRoutine());
        PlayRequestWalkingAnim();
    }

    /// <summary>Plays the layer-down clip once through, one frame at a time, and calls <paramref name="atThird"/> once
    /// the clip is past 30 %.</summary>
    private IEnumerable<Wait> LayerDownClip(Action atThird)
    {
        var t = 0f;
        var called = false;
        while (t < 1f)
        {
            t += Time.DeltaTime * c_layerDownAnim;
            PlayState("Layer Down State", t);
            if (!called && t > 0.3f)
            {
                called = true;
                atThird();
            }
            yield return Wait.Frame;
        }
    }

    /// <summary>The last layer was cleared: the core bursts and the level ends.</summary>
    public void PlayExplodeLayerAnim(bool allowScene) => StartRoutine(ExplodeEnum(allowScene));

    /// <summary>Clip event: same as <see cref="PlayExplodeLayerAnim"/>.</summary>
    public void ExplodeFinalLayer(bool allowScene) => PlayExplodeLayerAnim(allowScene);

    private IEnumerator<Wait> ExplodeEnum(bool allowScene)
    {
        var collector = GetComponent<StackController>()?.GetCollector;
        _canWeMine = false;
        _canWeMove = false;
        foreach (var wait in LayerDownClip(() =>
        {
            Astroidmanager.instance?.DestroyFinalLayerAstroids();
            if (collector is not null)
            {
                collector.infiniteCapacityMode = true;
                collector.WorkAround2();
            }
        }))
        {
            yield return wait;
        }
        var parent = Transform.Parent;
        if (parent is not null && parent.ChildCount > 0)
        {
            parent.GetChild(parent.ChildCount - 1).GameObject.SetActive(true);
        }
        yield return Wait.ForSeconds(0.3);
        switch (GameManager.Variant)
        {
            case 0:
                PlayBeamAnimForArcadeToIdel();
                break;
            case 1:
            case 3:
                Chest.Instance?.ActivateChest();
                break;
            case 2:
                Collector._instance?.SellAllStack();
                PlayBeamAnimForArcadeToIdel();
                break;
        }
        GameManager.Instance?.LevelPassed(allowScene);
    }
}
