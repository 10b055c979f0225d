using Shunt.Engine.Persistence;

namespace Shunt.Engine.Tests.Persistence;

/// <summary>A scratch folder removed after the test.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "shunt-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public string[] Names() =>
        Directory.GetFiles(Path).Select(f => System.IO.Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray();

    public void Dispose() => Directory.Delete(Path, recursive: true);
}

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

    public byte[] ReadAllBytes(string path) => PhysicalFileSystem.Instance.ReadAllBytes(path);

    public Stream CreateFile(string path)
    {
        if (Fault == WriteFault.OnCreate)
        {
            throw new IOException("No space left on device (simulated)");
        }
        return new FailingStream(PhysicalFileSystem.Instance.CreateFile(path), this);
    }

    public Stream OpenAppend(string path) =>
        FailAppend ? throw new UnauthorizedAccessException("Access denied (simulated)") : PhysicalFileSystem.Instance.OpenAppend(path);

    public void MoveFile(string source, string destination, bool overwrite)
    {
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
            if (owner.Fault == WriteFault.AfterBytes && m_written + buffer.Length > owner.BytesBeforeFailure)
            {
                int allowed = Math.Max(0, owner.BytesBeforeFailure - m_written);
                inner.Write(buffer[..allowed]);
                inner.Flush();
                m_written += allowed;
                throw new IOException("No space left on device (simulated)");
            }
            inner.Write(buffer);
            m_written += buffer.Length;
        }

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
            if (disposing)
            {
                inner.Dispose();
            }
            base.Dispose(disposing);
        }
    }
}
