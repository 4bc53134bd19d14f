/*
 * Supplies saveable components for the save tests, each pairing a record struct with the shared
 * behaviour of Owner. A test sets Data, CaptureState hands it out as a boxed copy, and
 * RestoreState puts a saved record or the first-run value back while noting how it was called. The
 * concrete owners add no behaviour of their own to this; they differ in the field types, names and
 * nesting of their records.
 */
using Quarrion.Platform;
using Velmora.Saving;

#pragma warning disable CA1050 // one owner sits outside any namespace, as the game's own do

/// <summary>An owner outside any namespace: its key is the bare class name.</summary>
public sealed class BareCoinOwner : Quarrion.Game.Tests.Saving.Owner<BareCoinOwner.SaveData>
{
    [Serializable]
    public struct SaveData
    {
        public int coin;
    }
}

namespace Quarrion.Game.Tests.Saving
{
    /// <summary>A test owner: holds its record, counts restores, and keeps a first-run value.</summary>
    public abstract class Owner<TData> : Component, ISaveable
        where TData : struct
    {
        public TData Data;
        public int Restores;
        /// <summary>
        /// Stays null until a restore gets past the throw check, so a test can tell "never
        /// restored" from "restored without a record".
        /// </summary>
        public bool? LastSavedBefore;
        /// <summary>
        /// Left unset, this is the default struct: zeros, false, and null for strings and lists.
        /// </summary>
        public TData FirstRun;
        public bool ThrowOnRestore;

        public object CaptureState() => Data;

        public void RestoreState(object? state, bool isObjectSavedBefore)
        {
            // Throws only when there is a saved record, and before anything changes, so a failed
            // restore leaves Restores and Data as they were. A first run still succeeds with the
            // flag set.
            if (ThrowOnRestore && isObjectSavedBefore)
            {
                throw new InvalidOperationException("this owner cannot take its record");
            }
            Restores++;
            LastSavedBefore = isObjectSavedBefore;
            // The unboxing needs exactly TData: null or another type throws here, after Restores
            // and LastSavedBefore have already been updated.
            Data = isObjectSavedBefore ? (TData)state! : FirstRun;
        }
    }

    public sealed class CoinOwner : Owner<CoinOwner.SaveData>
    {
        [Serializable]
        public struct SaveData
        {
            public int coin;
        }
    }

    public sealed class IdleOwner : Owner<IdleOwner.SaveData>
    {
        [Serializable]
        public struct SaveData
        {
            public float incomePerSec;
            public float totalIdleIncome;
            public int unlockedMonumentNumber;
        }
    }

    public sealed class SessionOwner : Owner<SessionOwner.SaveData>
    {
        [Serializable]
        public struct SaveData
        {
            /// <summary>
            /// Null unless a test sets it, so a default record also exercises a null string.
            /// </summary>
            public string dateQuit;
        }
    }

    public sealed class SettingsOwner : Owner<SettingsOwner.SaveData>
    {
        [Serializable]
        public struct SaveData
        {
            public bool IsHapticOpen;
            public bool IsSoundOpen;
        }
    }

    public sealed class SkinOwner : Owner<SkinOwner.SaveData>
    {
        [Serializable]
        public struct SaveData
        {
            public List<bool> boughtItems;
            public List<int> watchedRVCounts;
            public int activeItemIndex;
        }

        /// <summary>
        /// Fills both lists with a repeatable pattern. A count of 6 gives bought items at 0 and 3,
        /// watched counts 0, 2, 4, 1, 3, 0 and active index 3; a count of 0 gives empty lists, not
        /// null ones.
        /// </summary>
        public static SaveData Hats(int count) => new()
        {
            boughtItems = new List<bool>(Enumerable.Range(0, count).Select(i => i % 3 == 0).ToArray()),
            watchedRVCounts = new List<int>(Enumerable.Range(0, count).Select(i => i * 7 % 5).ToArray()),
            activeItemIndex = count / 2,
        };
    }

    public sealed class DailyOwner : Owner<DailyOwner.SaveData>
    {
        [Serializable]
        public struct SaveData
        {
            public int layerAmount;
            public int oreAmount;
            /// <summary>
            /// A DateTime among ints and a bool, so the record mixes field types of different
            /// sizes.
            /// </summary>
            public DateTime missionDate;
            public int collectedLayerAmount;
            public int collectedOreAmount;
            public int rewardedCoinAmount;
            public bool rewardCollected;
        }
    }

    /// <summary>Two booleans in another namespace, like the asteroid part's record.</summary>
    public sealed class PartOwner : Owner<PartOwner.SaveData>
    {
        [Serializable]
        public struct SaveData
        {
            public bool isItFinished;
            public bool isLayerFinished;
        }
    }

    /// <summary>Same type name as <see cref="CoinOwner.SaveData"/>'s members but a field more (a record that grew).</summary>
    public sealed class GrownCoinOwner : Owner<GrownCoinOwner.SaveData>
    {
        public struct SaveData
        {
            public int coin;
            public int bonus;
        }
    }

    public sealed class UnsupportedOwner : Owner<UnsupportedOwner.SaveData>
    {
        public struct SaveData
        {
            /// <summary>
            /// A long, which no other record here contains.
            /// </summary>
            public long big;
        }
    }
}
