/*
 * Holds the haptics and sound flags, which VibrationController, for one, reads through Instance. A
 * press on one of the four switch buttons goes through Switch, which sets the flags, shows the
 * matching buttons, moves the focus and asks SaveWrapper to save. CaptureState and RestoreState
 * are the other end of that save: they pack the two flags and bring them back. Whether the panel
 * is open is tracked apart from them and is not part of the record.
 */
using Quarrion.Platform;
using Quarrion.Platform.Animation;
using Quarrion.Platform.Services;
using Quarrion.Platform.UI;
using Velmora.Saving;

/// <summary>
/// The settings panel: haptics and sound switches, saved in the panel's own file the moment they change, and
/// the publishing service's privacy screen. Each switch shows the button that would flip it.
/// </summary>
public sealed class SettingsUI : Component, ISaveable
{
    public static SettingsUI? Instance;

    public GameObject? _hapticActivator;
    public GameObject? _hapticDeactivator;
    public GameObject? _soundActivator;
    public GameObject? _soundDeactivator;
    public GameObject? _privacySettings;

    /// <summary>What the open and close triggers show and hide; the scene's panel body.</summary>
    public GameObject? _panel;

    /// <summary>
    /// Both settings start as on, and stay so when RestoreState finds no earlier record.
    /// </summary>
    public bool IsHapticOpen = true;
    public bool IsSoundOpen = true;

    private bool _isSettingsPanelOpen;
    private Animator? _animator;
    private string _saveFile = "";

    static SettingsUI() => ClassWide.Register(() => Instance = null);

    public struct SaveData
    {
        public bool IsHapticOpen;
        public bool IsSoundOpen;
    }

    public bool GetIsSettingsPanelOpen => _isSettingsPanelOpen;

    protected override void Awake()
    {
        Instance = this;
        _animator = GetComponent<Animator>();
        _saveFile = GetComponent<SaveableEntity>()?.GetUniqueIdentifier() ?? "";
        ActivateButtons();
    }

    public void WhenPresedSettings()
    {
        if (_isSettingsPanelOpen)
        {
            CloseSettingsPanel();
        }
        else
        {
            OpenSettingsPanel();
        }
    }

    private void OpenSettingsPanel()
    {
        _animator?.SetTrigger("Open Trigger");
        _panel?.SetActive(true);
        _isSettingsPanelOpen = true;
    }

    public void CloseSettingsPanel()
    {
        _animator?.SetTrigger("Close Trigger");
        _panel?.SetActive(false);
        _isSettingsPanelOpen = false;
    }

    public void WhenPressedHapticActivator() => Switch(haptic: true, sound: IsSoundOpen);

    public void WhenPressedHapticDeactivator() => Switch(haptic: false, sound: IsSoundOpen);

    public void WhenPressedSoundActivator() => Switch(haptic: IsHapticOpen, sound: true);

    public void WhenPressedSoundDeactivator() => Switch(haptic: IsHapticOpen, sound: false);

    public void WhenPressedPrivacySettings() => Publishing.Of(World).ShowPrivacyScreen();

    /// <summary>
    /// Takes both values, so a caller passes the current one for the setting it leaves alone: with
    /// sound on, the haptic deactivator calls Switch(false, true).
    /// </summary>
    private void Switch(bool haptic, bool sound)
    {
        var ui = UISystem.Of(World);
        // Read before ActivateButtons hides the pressed button, so the comparisons below still see
        // where the focus was.
        var focused = ui.Focused?.GameObject;
        IsHapticOpen = haptic;
        IsSoundOpen = sound;
        ActivateButtons();
        // A switch shows its other button in its place: the focus moves over to it instead of vanishing.
        var swapped = focused == _hapticActivator || focused == _hapticDeactivator ? (IsHapticOpen ? _hapticDeactivator : _hapticActivator)
            : focused == _soundActivator || focused == _soundDeactivator ? (IsSoundOpen ? _soundDeactivator : _soundActivator)
            : null;
        // With the focus on some other control, swapped is null and the focus stays there.
        if (swapped?.GetComponent<Button>() is { } now)
        {
            ui.Focused = now;
        }
        SaveWrapper.instance?.Save(_saveFile);
    }

    private void ActivateButtons()
    {
        _hapticDeactivator?.SetActive(IsHapticOpen);
        _hapticActivator?.SetActive(!IsHapticOpen);
        _soundDeactivator?.SetActive(IsSoundOpen);
        _soundActivator?.SetActive(!IsSoundOpen);
        _privacySettings?.SetActive(true);
    }

    /// <summary>
    /// The struct is boxed here and RestoreState tests for this same type, so the two must change
    /// together.
    /// </summary>
    public object CaptureState() => new SaveData { IsHapticOpen = IsHapticOpen, IsSoundOpen = IsSoundOpen };

    public void RestoreState(object? state, bool isObjectSavedBefore)
    {
        if (isObjectSavedBefore && state is SaveData data)
        {
            IsHapticOpen = data.IsHapticOpen;
            IsSoundOpen = data.IsSoundOpen;
        }
        // Runs with or without a record, since Awake showed the buttons by the flags as they were
        // before.
        ActivateButtons();
    }
}
