using Quarrion.Platform;
using Quarrion.Platform.UI;

/// <summary>Shows the level number and the asteroid's name at the level's first frame.</summary>
public sealed class LevelIndexAndNamePanel : Component
{
    public Settings? _settings;
    public Text? _levelIndexText;
    public Text? _asteroidNameText;

    protected override void Start()
    {
        var level = GameManager.Instance?.GetLevelIndex ?? 1;
        if (_levelIndexText is not null)
        {
            _levelIndexText.Value = $"LEVEL<br>{level}";
        }
        // A level with no entry in the settings keeps the label the scene gave it.
        var list = _settings?._levelSettings;
        if (_asteroidNameText is not null && list is not null && level >= 1 && level <= list.Count)
        {
            _asteroidNameText.Value = list[level - 1].AsteroidName;
        }
    }
}
