/*
 * Wraps the real file system so that tests can make a chosen operation fail. There are two
 * separate ways: Refuse picks by operation and path through Check, while FailAt picks by position
 * in the sequence of changing steps counted by Fails. Create returns a FaultyStream that reports
 * its writes to the same counter, so Steps and Log describe a save as one sequence across files.
 * Where an operation uses both ways, Refuse is asked first.
 */
using Quarrion.Platform;

namespace Quarrion.Game.Tests.Saving;

/// <summary>
/// The real file system, except that the <see cref="FailAt"/>-th changing step (create, write, flush, rename,
/// delete, folder flush) throws, and that <see cref="Refuse"/> can fail any operation on any path. A failing
/// write first writes half its bytes, as a full disk or a crash would.
/// </summary>
internal sealed class FaultyFileSystem : IFileSystem
{
    private readonly IFileSystem _real = RealFileSystem.Instance;

    /// <summary>
    /// Counts from 1; the default is never reached, so nothing fails unless a test sets it.
    /// </summary>
    public int FailAt { get; set; } = int.MaxValue;

    /// <summary>
    /// Given an operation ("open", "read", "create", "write", "rename", "delete", "lock") and its path, the
    /// exception it throws, or null to let it through.
    /// </summary>
    public Func<string, string, Exception?>? Refuse { get; set; }

    /// <summary>
    /// Runs before the step is counted, so a refused operation leaves Steps and Log as they were.
    /// </summary>
    private void Check(string operation, string path)
    {
        if (Refuse?.Invoke(operation, path) is { } ex)
        {
            throw ex;
        }
    }

    /// <summary>
    /// Includes the failing step, so a test can tell that the fault was reached when this is at
    /// least FailAt.
    /// </summary>
    public int Steps { get; private set; }

    public List<string> Log { get; } = new();

    /// <summary>
    /// Compares for equality, so the fault strikes once: with FailAt 3, steps 1 and 2 pass, 3 fails
    /// and 4 passes again. This lets clean-up and later saves work after the fault.
    /// </summary>
    private bool Fails(string what)
    {
        Steps++;
        Log.Add(what);
        return Steps == FailAt;
    }

    /// <summary>
    /// Called before the real operation, so a failed create, delete or rename has changed nothing
    /// on disk.
    /// </summary>
    private void Step(string what)
    {
        if (Fails(what))
        {
            throw new IOException($"injected failure at step {Steps} ({what})");
        }
    }

    public bool FileExists(string path) => _real.FileExists(path);

    public FileStamp Stamp(string path) => _real.Stamp(path);

    public long FileLength(string path) => _real.FileLength(path);

    public Stream OpenRead(string path)
    {
        Check("open", path);
        var stream = _real.OpenRead(path);
        // The refusal of reads is decided here at opening time. The real stream is closed first,
        // or the file would stay open behind the broken one.
        if (Refuse?.Invoke("read", path) is { } ex)
        {
            stream.Dispose();
            return new BrokenStream(ex);
        }
        return stream;
    }

    public Stream Create(string path)
    {
        Check("create", path);
        Step("create " + Path.GetFileName(path));
        // The wrapper is needed for the writes to be counted, and FlushToDisk accepts no other
        // kind of stream.
        return new FaultyStream(this, _real.Create(path), path);
    }

    public void Delete(string path)
    {
        Check("delete", path);
        Step("delete " + Path.GetFileName(path));
        _real.Delete(path);
    }

    public void Move(string source, string destination)
    {
        // A rename is refused by its destination, so a test must name the path being replaced and
        // not the source.
        Check("rename", destination);
        Step($"rename {Path.GetFileName(source)} -> {Path.GetFileName(destination)}");
        _real.Move(source, destination);
    }

    public void CreateDirectory(string path)
    {
        // Shares the name "create" with files for Refuse, but is not a counted step and so never
        // shifts FailAt.
        Check("create", path);
        _real.CreateDirectory(path);
    }

    public Stream OpenExclusive(string path)
    {
        Check("lock", path);
        return _real.OpenExclusive(path);
    }

    public void FlushDirectory(string path)
    {
        // Only counted, without asking Refuse, and the same holds for the file flush below.
        Step("flush folder");
        _real.FlushDirectory(path);
    }

    public void FlushToDisk(Stream stream)
    {
        Step("flush file");
        // Hands over the inner stream, as the real file system knows nothing of the wrapper. The
        // cast throws for a stream that did not come from Create.
        _real.FlushToDisk(((FaultyStream)stream).Inner);
    }

    public string[] ListFiles(string directory, string pattern) => _real.ListFiles(directory, pattern);

    /// <summary>Opens, then fails its first read (an I/O error in the middle of a file).</summary>
    private sealed class BrokenStream(Exception error) : Stream
    {
        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => 0;
            set => throw new NotSupportedException();
        }

        /// <summary>
        /// The other read methods of Stream end up here by default, so they fail with the same
        /// exception.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => throw error;

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    private sealed class FaultyStream(FaultyFileSystem owner, Stream inner, string path) : Stream
    {
        public Stream Inner => inner;

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => inner.Length;

        public override long Position
        {
            get => inner.Position;
            set => throw new NotSupportedException();
        }

        /// <summary>
        /// Passes on to the span overload, so a write is counted once whichever overload the caller
        /// uses.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (owner.Refuse?.Invoke("write", path) is { } refused)
            {
                throw refused;
            }
            if (owner.Fails($"write {buffer.Length} bytes"))
            {
                // Half is rounded down: of 5 bytes 2 are written, of 1 byte none. The flush then
                // pushes them out of the stream's buffer, so the torn file is there when the
                // exception is seen.
                inner.Write(buffer[..(buffer.Length / 2)]);
                inner.Flush();
                throw new IOException($"injected failure at step {owner.Steps} (write)");
            }
            inner.Write(buffer);
        }

        /// <summary>
        /// An ordinary flush is not a step; only FlushToDisk counts as one.
        /// </summary>
        public override void Flush() => inner.Flush();

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                // Closing is never made to fail, so the file is released even after an injected
                // fault.
                inner.Dispose();
            }
            base.Dispose(disposing);
        }
    }
}
