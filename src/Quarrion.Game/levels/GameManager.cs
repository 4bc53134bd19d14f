using Quarrion.Platform;

/// <summary>Owns the current level number and the two variants.</summary>
public sealed class GameManager : Component
{
    public static GameManager? Instance;

    private static int _variant;
    private static int _monetizationVariant;

    public int _levelIndex = 1;

    static GameManager() => ClassWide.Register(() =>
    {
        Instance = null;
        _variant = 0;
        _monetizationVariant = 0;
    });

    public static int Variant
    {
        get => _variant;
        set => _variant = value;
    }

    public static int MonetizationVariant
    {
        get => _monetizationVariant;
        set => _monetizationVariant = value;
    }

    public int GetLevelIndex => _levelIndex;

    public bool _isLevelPassed;

    public bool GetIsLevelPassed => _isLevelPassed;

    protected override void Awake() => Instance = this;

    /// <summary>The level's asteroid is finished.</summary>
    public void LevelPassed(bool allowScene) => _isLevelPassed = true;
}
