namespace Velmora.Saving;

/// <summary>A component whose state goes into its object's save file as one record.</summary>
public interface ISaveable
{
    /// <summary>The component's current state as one record (its <c>SaveData</c> value).</summary>
    object CaptureState();

    /// <summary>
    /// <paramref name="state"/> is the record captured earlier, or null; <paramref name="isObjectSavedBefore"/> is
    /// true when a record was found. Without one the component keeps or sets its first-run state.
    /// </summary>
    void RestoreState(object? state, bool isObjectSavedBefore);
}
