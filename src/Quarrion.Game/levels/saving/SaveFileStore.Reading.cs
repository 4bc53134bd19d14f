/*
 * Turns an identifier into the newest save content that can be had, going from a waiting write to
 * the main file to the backup. Read drives this: ReadFile loads and parses one path and returns an
 * Outcome, which decides whether the path is used, renamed by SetAside, or left alone with the
 * identifier held. The results go into _known and _held, which Save consults before it writes.
 * SavingSystem calls SetAsideFileOf afterwards, when an entity fails to restore from what Read
 * returned.
 */
using Quarrion.Platform;
using Velmora.Saving.Nrbf;

namespace Velmora.Saving;

// Reading: the newest state of an identifier, and what is done with a file that cannot be taken.
internal sealed partial class SaveFileStore
{
    /// <summary>
    /// The newest state of the identifier: a write still waiting, else the file, else its backup. <paramref name="fits"/>
    /// says why a content does not fit its owners (null when it does); such a file counts as damaged.
    /// </summary>
    public ReadStatus Read(string identifier, Func<SaveFileContent, string?>? fits, out SaveFileContent content)
    {
        content = new SaveFileContent();
        var path = PathOf(identifier);
        if (path is null)
        {
            return ReadStatus.Refused;
        }
        // A waiting write is newer than anything on disk, so it wins without a look at the file or
        // a call to fits.
        if (_pending.TryGetValue(identifier, out var waiting))
        {
            content = waiting;
            return ReadStatus.Read;
        }
        var main = ReadFile(path, fits, out var mainContent, out var mainWhy, out var stamp);
        switch (main)
        {
            case Outcome.Read:
                // Save reuses this content without reading again as long as the file's stamp still
                // equals the one kept here.
                _known[identifier] = new Known(mainContent!, stamp);
                content = mainContent!;
                // An earlier hold outlasts a successful read: the content is handed out, but Save
                // goes on refusing the identifier.
                return _held.ContainsKey(identifier) ? ReadStatus.Held : ReadStatus.Read;
            case Outcome.Damaged:
                _log.Error($"The save file {path} is damaged: {mainWhy}. It is set aside; the backup or first-run defaults are used.", _source);
                SetAside(path);
                break;
            case Outcome.Trouble:
                // Holding does not end the read; the backup is still tried so the owners get a
                // state to run with.
                Hold(identifier, path, mainWhy!);
                break;
        }
        var backup = PathsOf(identifier)!.Backup;
        switch (ReadFile(backup, fits, out var old, out var backupWhy, out _))
        {
            case Outcome.Read:
                _log.Warning($"Restored \"{identifier}\" from its backup {backup}.", _source);
                content = old!;
                break;
            case Outcome.Damaged:
                _log.Error($"The backup save file {backup} is damaged too: {backupWhy}. It is set aside.", _source);
                SetAside(backup);
                break;
            case Outcome.Trouble:
                Hold(identifier, backup, backupWhy!);
                break;
        }
        if (_held.ContainsKey(identifier))
        {
            return ReadStatus.Held;
        }
        // The file is gone or was set aside: the next write starts a new one and leaves the backup alone.
        _known[identifier] = new Known(content, new FileStamp(FileKind.Missing));
        // Empty content can also come back as Read: a damaged file without a backup gives Read, so
        // callers must still look for their entity.
        return content.Entities.Count == 0 && main == Outcome.Missing ? ReadStatus.Missing : ReadStatus.Read;
    }

    /// <summary>
    /// Only the first cause is kept and logged. A successful Delete of the identifier lifts the
    /// hold.
    /// </summary>
    private void Hold(string identifier, string path, string why)
    {
        if (_held.TryAdd(identifier, $"the save file {path} cannot be read ({why})"))
        {
            _log.Error($"The save file {path} cannot be read: {why}. It is left as it is and \"{identifier}\" is not saved in this run, so nothing is written over it.", _source);
        }
    }

    /// <summary>
    /// Damaged means the bytes were judged and the file may be moved; Trouble means they could not
    /// be judged, so it must stay where it is.
    /// </summary>
    private enum Outcome
    {
        Missing,
        Read,
        Damaged,
        Trouble,
    }

    /// <summary>
    /// On Read, content is set and why is null; on Damaged or Trouble it is the other way round; on
    /// Missing both are null.
    /// </summary>
    private Outcome ReadFile(string path, Func<SaveFileContent, string?>? fits, out SaveFileContent? content, out string? why, out FileStamp stamp)
    {
        content = null;
        why = null;
        stamp = default;
        byte[] bytes;
        try
        {
            // Stamped before the bytes are read, so a change made in between shows as a different
            // stamp at the next Save.
            stamp = Files.Stamp(path);
            switch (stamp.Kind)
            {
                case FileKind.Missing:
                    return Outcome.Missing;
                case FileKind.Directory:
                    why = "a folder stands where the file should be";
                    return Outcome.Trouble;
                case FileKind.Link:
                    why = "it is a link, and only regular files in the data folder are read";
                    return Outcome.Trouble;
            }
            // Checked before the cast to int below, which therefore cannot overflow.
            if (stamp.Length > SaveLimits.c_maxFileBytes)
            {
                why = $"it has {stamp.Length} bytes, more than a save can have";
                return Outcome.Damaged;
            }
            using var stream = Files.OpenRead(path);
            bytes = ReadAtMost(stream, (int)stamp.Length, SaveLimits.c_maxFileBytes);
        }
        catch (SaveFormatException ex)
        {
            why = ex.Message;
            return Outcome.Damaged;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            why = $"{ex.GetType().Name}: {ex.Message}";
            return Outcome.Trouble;
        }
        // The stream is already closed here, so the caller can rename the file when parsing fails.
        try
        {
            content = NrbfSaveReader.Read(bytes);
        }
        catch (SaveFormatException ex)
        {
            why = ex.Message;
            return Outcome.Damaged;
        }
        // Save passes no fits, so there a file only has to parse.
        if (fits?.Invoke(content) is { } misfit)
        {
            why = misfit;
            content = null;
            return Outcome.Damaged;
        }
        return Outcome.Read;
    }

    /// <summary>Reads the stream, but never more than one byte past <paramref name="max"/> (a file that grew meanwhile).</summary>
    private static byte[] ReadAtMost(Stream stream, int expected, int max)
    {
        // The spare byte lets the end be seen without growing: for 100 expected bytes the buffer
        // has 101, and the read after the 100th byte returns 0.
        var buffer = new byte[Math.Min(max, expected) + 1];
        var length = 0;
        while (true)
        {
            // A full buffer must grow before the next read, since asking for 0 bytes returns 0 and
            // would look like the end. With max 1000 and 600 expected, it goes from 601 to 1001
            // bytes, and filling that proves the file too long.
            if (length == buffer.Length)
            {
                if (buffer.Length > max)
                {
                    throw new SaveFormatException($"it has more than {max} bytes");
                }
                Array.Resize(ref buffer, Math.Min(buffer.Length * 2, max + 1));
            }
            var n = stream.Read(buffer, length, buffer.Length - length);
            if (n == 0)
            {
                break;
            }
            length += n;
        }
        if (length > max)
        {
            throw new SaveFormatException($"it has more than {max} bytes");
        }
        if (length < buffer.Length)
        {
            Array.Resize(ref buffer, length);
        }
        return buffer;
    }

    /// <summary>Moves a damaged file to a set-aside name no earlier one has; keeps the newest <see cref="c_keptSetAsides"/>.</summary>
    public void SetAside(string path)
    {
        try
        {
            var name = Path.GetFileName(path) + ".unreadable";
            var numbers = new List<(int Number, string Path)>();
            foreach (var file in Files.ListFiles(_storage.Directory, name + "*"))
            {
                var rest = Path.GetFileName(file).AsSpan();
                if (!rest.StartsWith(name, StringComparison.Ordinal))
                {
                    continue;
                }
                rest = rest[name.Length..];
                if (rest.IsEmpty)
                {
                    // The name without a number counts as 1.
                    numbers.Add((1, file));
                }
                else if (rest[0] == '.' && int.TryParse(rest[1..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && n > 1)
                {
                    // Digits only, above 1; other suffixes, or numbers too big for an int, are
                    // neither counted nor removed.
                    numbers.Add((n, file));
                }
            }
            numbers.Sort();
            // One above the highest, not the first gap, so a higher number is always a newer copy:
            // with 3, 4 and 7 present, the next is 8.
            var next = numbers.Count == 0 ? 1 : numbers[^1].Number + 1;
            var aside = next == 1 ? path + ".unreadable" : path + ".unreadable." + next.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Files.Move(path, aside);
            _log.Warning($"Moved {path} to {aside}.", _source);
            // The list lacks the copy just made, hence the <=: with 5 older copies one goes,
            // leaving 5 in all. Deleting after the move means a failed move costs no older copy.
            for (var i = 0; i <= numbers.Count - c_keptSetAsides; i++)
            {
                Files.Delete(numbers[i].Path);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Could not move {path} aside: {ex.Message}", _source);
        }
    }

    /// <summary>Sets the identifier's file aside after its owners could not take it (it is kept, and not written over).</summary>
    public void SetAsideFileOf(string identifier)
    {
        if (PathOf(identifier) is { } path && Files.Stamp(path).Kind == FileKind.Regular)
        {
            SetAside(path);
        }
        // Makes the next Save read the disk again instead of building on the cached content.
        _known.Remove(identifier);
    }
}
