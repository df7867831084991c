namespace Throttle.Engine.Tests.Storage;

/// <summary>
/// A disk with room for <see cref="FreeBytes"/> more bytes, over real files: a write that does not fit puts
/// down what fits and then fails as a full disk does, with "No space left on device" (ENOSPC). Tests hand
/// <see cref="Create"/> or <see cref="Append"/> to the code that opens files. (The game's tests compile this
/// file too.)
/// </summary>
internal sealed class FullDisk(long freeBytes = 0)
{
    private const int NoSpaceLeftOnDevice = 28;

    public long FreeBytes { get; set; } = freeBytes;

    /// <summary>Writes refused so far.</summary>
    public int Refusals { get; private set; }

    public Stream Create(string path) => new Slot(this, path, new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None));

    public Stream Append(string path) => new Slot(this, path, new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite));

    /// <summary>
    /// Keeps the bytes that did not fit and tries them again at every flush and at dispose, as a buffered
    /// file stream does, so closing a file on a full disk fails a second time.
    /// </summary>
    private sealed class Slot(FullDisk disk, string path, FileStream file) : Stream
    {
        private readonly List<byte> pending = new();

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => file.Length + pending.Count;

        public override long Position
        {
            get => Length;
            set => throw new NotSupportedException();
        }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            pending.AddRange(buffer);
            WritePending();
        }

        public override void Flush() => WritePending();

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            try
            {
                if (disposing && pending.Count > 0)
                {
                    WritePending();
                }
            }
            finally
            {
                if (disposing)
                {
                    file.Dispose();
                }

                base.Dispose(disposing);
            }
        }

        private void WritePending()
        {
            var fits = (int)Math.Min(pending.Count, Math.Max(0, disk.FreeBytes));
            file.Write(pending.GetRange(0, fits).ToArray());
            file.Flush();
            pending.RemoveRange(0, fits);
            disk.FreeBytes -= fits;
            if (pending.Count > 0)
            {
                disk.Refusals++;
                throw new IOException("No space left on device : '" + path + "'", NoSpaceLeftOnDevice);
            }
        }
    }
}
