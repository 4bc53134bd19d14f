using Quarrion.Platform;

namespace Velmora.Saving;

/// <summary>Names the save file of its object; its <see cref="ISaveable"/> components fill it.</summary>
public sealed class SaveableEntity : Component
{
    public string uniqueIdentifier = "";

    public bool _isItProtected;

    public string GetUniqueIdentifier() => uniqueIdentifier;

    public bool GetIsItProtected => _isItProtected;
}
