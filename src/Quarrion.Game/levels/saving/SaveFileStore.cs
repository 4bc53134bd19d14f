using Quarrion.Platform;
using Velmora.Saving.Nrbf;

namespace Velmora.Saving;

/// <summary>
/// The save files on disk. A write is atomic and durable: the new bytes go to "&lt;id&gt;.sav.tmp", are flushed to
/// the disk, the current file becomes the backup "&lt;id&gt;.sav.bak", the new one is renamed into place and the
/// folder is flushed. A crash at any point leaves the old state or the new one. A file that cannot be read is
/// renamed to "&lt;id&gt;.sav.unreadable" (logged) and the backup is tried, then nothing.
/// </summary>
internal sealed class SaveFileStore(DataStorage storage, Log log)
{
    private const string _source = "SavingSystem";

    public const string c_extension = ".sav";

    private IFileSystem Files => storage.FileSystem;

    /// <summary>The path of an identifier's file, or null (with an error logged) when it would leave the data folder.</summary>
    public string? PathOf(string identifier) => storage.PathOf(identifier + c_extension);

    /// <summary>
    /// The content of the identifier's file; empty when there is none or neither it nor its backup can be read.
    /// False (logged) only when the identifier is refused.
    /// </summary>
    public bool TryRead(string identifier, out SaveFileContent content)
    {
        content = new SaveFileContent();
        var path = PathOf(identifier);
        if (path is null)
        {
            return false;
        }
        var backup = path + ".bak";
        switch (TryReadFile(path, out var main, out var mainError))
        {
            case ReadResult.Read:
                content = main!;
                return true;
            case ReadResult.Unreadable:
                log.Error($"The save file {path} cannot be read: {mainError}. It is set aside; the backup or first-run defaults are used.", _source);
                SetAside(path);
                break;
        }
        switch (TryReadFile(backup, out var old, out var backupError))
        {
            case ReadResult.Read:
                log.Warning($"Restored \"{identifier}\" from its backup {backup}.", _source);
                content = old!;
                break;
            case ReadResult.Unreadable:
                log.Error($"The backup save file {backup} cannot be read either: {backupError}. It is set aside.", _source);
                SetAside(backup);
                break;
        }
        return true;
    }

    private enum ReadResult
    {
        Missing,
        Read,
        Unreadable,
    }

    private ReadResult TryReadFile(string path, out SaveFileContent? content, out string? error)
    {
        content = null;
        error = null;
        try
        {
            if (!Files.FileExists(path))
            {
                return ReadResult.Missing;
            }
            var length = Files.FileLength(path);
            if (length > NrbfSaveReader.c_maxFileBytes)
            {
                error = $"it has {length} bytes, more than a save can have";
                return ReadResult.Unreadable;
            }
            byte[] bytes;
            using (var stream = Files.OpenRead(path))
            {
                bytes = ReadAtMost(stream, (int)length, NrbfSaveReader.c_maxFileBytes);
            }
            content = NrbfSaveReader.Read(bytes);
            return ReadResult.Read;
        }
        catch (SaveFormatException ex)
        {
            error = ex.Message;
            return ReadResult.Unreadable;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = $"{ex.GetType().Name}: {ex.Message}";
            return ReadResult.Unreadable;
        }
    }

    /// <summary>Reads the stream, but never more than one byte past <paramref name="max"/> (a file that grew meanwhile).</summary>
    private static byte[] ReadAtMost(Stream stream, int expected, int max)
    {
        var buffer = new byte[Math.Min(max, expected) + 1];
        var length = 0;
        while (true)
        {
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

    private void SetAside(string path)
    {
        var aside = path + ".unreadable";
        try
        {
            Files.Move(path, aside);
            log.Warning($"Moved {path} to {aside}.", _source);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Could not move {path} aside: {ex.Message}", _source);
        }
    }

    /// <summary>Writes the identifier's file atomically. False (logged) when the identifier is refused or a step fails.</summary>
    public bool Write(string identifier, SaveFileContent content)
    {
        var path = PathOf(identifier);
        if (path is null)
        {
            return false;
        }
        var bytes = NrbfSaveWriter.Write(content);
        var temporary = path + ".tmp";
        try
        {
            storage.EnsureDirectory();
            using (var stream = Files.Create(temporary))
            {
                stream.Write(bytes);
                Files.FlushToDisk(stream);
            }
            if (Files.FileExists(path))
            {
                Files.Move(path, path + ".bak");
            }
            Files.Move(temporary, path);
            Files.FlushDirectory(storage.Directory);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Saving \"{identifier}\" to {path} failed: {ex.Message}. The last good state stays on disk.", _source);
            try
            {
                TryDelete(temporary);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // The next save truncates it anyway.
            }
            return false;
        }
    }

    /// <summary>Deletes the identifier's file and its backup; logs a diagnostic naming the path when there is no file.</summary>
    public void Delete(string identifier)
    {
        var path = PathOf(identifier);
        if (path is null)
        {
            return;
        }
        try
        {
            var exists = Files.FileExists(path);
            // The backup goes first: a file left without its backup is fine, a backup left alone would come back.
            TryDelete(path + ".bak");
            TryDelete(path + ".tmp");
            if (exists)
            {
                Files.Delete(path);
                Files.FlushDirectory(storage.Directory);
            }
            else
            {
                log.Info($"There is no save file to delete at {path}", _source);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Deleting the save file {path} failed: {ex.Message}", _source);
        }
    }

    private void TryDelete(string path)
    {
        if (Files.FileExists(path))
        {
            Files.Delete(path);
        }
    }
}
