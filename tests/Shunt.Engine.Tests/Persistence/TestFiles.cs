
/*
 * Gives storage tests a scratch folder on the real disk and a file system that breaks on demand.
 * FaultyFileSystem passes its calls on to PhysicalFileSystem, throwing first where a fault is
 * armed, while CreateFile and OpenAppend can return wrapper streams that fail part-way. A test
 * picks the fault through the settable properties and then runs the code under test. FailingStream
 * reads those properties at each write and flush, so they may change while it is open, whereas
 * TearingStream fixes its limit when it is opened.
 */
namespace Shunt.Engine.Tests.Persistence;

/// <summary>A scratch folder removed after the test.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        // The random name keeps tests that run at once apart. System.IO is spelled out because the
        // Path property hides the class of that name here.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "shunt-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>
    /// GetFiles promises no order, so the ordinal sort lets a test compare the whole array. Files
    /// in subfolders are not listed.
    /// </summary>
    public string[] Names() =>
        Directory.GetFiles(Path).Select(f => System.IO.Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Deletes real files, so streams into the folder should be closed first; on Windows an open
    /// one can block the delete.
    /// </summary>
    public void Dispose() => Directory.Delete(Path, recursive: true);
}

/// <summary>
/// The faults follow the steps of a save that creates, writes, syncs and renames, and one is armed
/// at a time. Appends have their own switches on FaultyFileSystem.
/// </summary>
public enum WriteFault
{
    None,
    OnCreate,
    AfterBytes,
    OnSync,
    OnRename,
}

/// <summary>The real disk, with one chosen write operation failing the way a full disk or a crash would.</summary>
internal sealed class FaultyFileSystem : IFileSystem
{
    public WriteFault Fault { get; set; }

    /// <summary>For <see cref="WriteFault.AfterBytes"/>: how much reaches the file before the failure.</summary>
    public int BytesBeforeFailure { get; set; }

    public bool FailAppend { get; set; }

    public bool FileExists(string path) => PhysicalFileSystem.Instance.FileExists(path);

    public byte[] ReadAllBytes(string path, long maxBytes) => PhysicalFileSystem.Instance.ReadAllBytes(path, maxBytes);

    public Stream CreateFile(string path)
    {
        // Throws before the real call, so nothing is created and an existing file keeps its
        // contents.
        if (Fault == WriteFault.OnCreate)
        {
            throw new IOException("No space left on device (simulated)");
        }
        return new FailingStream(PhysicalFileSystem.Instance.CreateFile(path), this);
    }

    /// <summary>When set, an append writes this many bytes and then fails as a full disk would.</summary>
    public int? TearAppendAfterBytes { get; set; }

    public Stream OpenAppend(string path)
    {
        if (FailAppend)
        {
            throw new UnauthorizedAccessException("Access denied (simulated)");
        }
        Stream inner = PhysicalFileSystem.Instance.OpenAppend(path);
        // Null returns the plain stream; 0 still wraps it, and the first write that carries any
        // bytes then fails.
        return TearAppendAfterBytes is int bytes ? new TearingStream(inner, bytes) : inner;
    }

    /// <summary>Lets a set number of bytes through, then fails every write; reads and seeks go to the file.</summary>
    private sealed class TearingStream(Stream inner, int allowed) : Stream
    {
        private int m_left = allowed;

        public override bool CanRead => inner.CanRead;
        public override bool CanSeek => inner.CanSeek;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => inner.Position = value; }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // With 10 bytes allowed, a write of 8 passes and leaves 2; a following write of 5 puts
            // 2 bytes in the file and throws.
            int through = Math.Min(m_left, buffer.Length);
            inner.Write(buffer[..through]);
            inner.Flush();
            m_left -= through;
            if (through < buffer.Length)
            {
                throw new IOException("No space left on device (simulated)");
            }
        }

        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);
        public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);
        public override void SetLength(long value) => inner.SetLength(value);

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                inner.Dispose();
            }
            base.Dispose(disposing);
        }
    }

    public void MoveFile(string source, string destination, bool overwrite)
    {
        // The move is not attempted, so the source stays and the destination keeps its old
        // contents.
        if (Fault == WriteFault.OnRename)
        {
            throw new IOException("Rename failed (simulated)");
        }
        PhysicalFileSystem.Instance.MoveFile(source, destination, overwrite);
    }

    public void DeleteFile(string path) => PhysicalFileSystem.Instance.DeleteFile(path);

    private sealed class FailingStream(Stream inner, FaultyFileSystem owner) : Stream
    {
        private int m_written;

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // A write that lands exactly on the limit passes. With a limit of 10 and 8 bytes
            // written, 5 more would make 13, so 2 reach the file and the write throws.
            if (owner.Fault == WriteFault.AfterBytes && m_written + buffer.Length > owner.BytesBeforeFailure)
            {
                // Max covers a limit lowered below what is already written, where the slice length
                // would be negative.
                int allowed = Math.Max(0, owner.BytesBeforeFailure - m_written);
                inner.Write(buffer[..allowed]);
                inner.Flush();
                m_written += allowed;
                throw new IOException("No space left on device (simulated)");
            }
            inner.Write(buffer);
            m_written += buffer.Length;
        }

        /// <summary>
        /// Flushing here means a sync to the device, and the cast requires
        /// PhysicalFileSystem.CreateFile to return a FileStream. Write flushes the inner stream
        /// directly, so OnSync does not trip there.
        /// </summary>
        public override void Flush()
        {
            if (owner.Fault == WriteFault.OnSync)
            {
                throw new IOException("Input/output error (simulated)");
            }
            ((FileStream)inner).Flush(flushToDisk: true);
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            // Closing goes straight to the inner stream and not through Flush above, so OnSync
            // shows only when the caller flushes.
            if (disposing)
            {
                inner.Dispose();
            }
            base.Dispose(disposing);
        }
    }
}
