using Microsoft.Win32.SafeHandles;

namespace Kovel.Assets;

/// <summary>Where a bundle's bytes live: a file region or a memory block. Reads are positional and thread-safe.</summary>
internal abstract class BundleSource : IDisposable
{
    /// <summary>Bytes available from the bundle start.</summary>
    public abstract long Length { get; }

    /// <summary>Reads <paramref name="length"/> bytes at <paramref name="offset"/> from the bundle start.</summary>
    public abstract ReadOnlyMemory<byte> Read(long offset, int length);

    public abstract string Describe { get; }

    public virtual void Dispose()
    {
    }

    public static BundleSource FromMemory(ReadOnlyMemory<byte> data, string describe) => new MemorySource(data, describe);

    /// <summary>Opens a file region; throws the I/O error when the file cannot be opened.</summary>
    public static BundleSource FromFile(string path, long offset)
    {
        var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        try
        {
            long size = RandomAccess.GetLength(handle);
            if (offset < 0 || offset > size) throw new IOException($"offset {offset} lies outside the file of {size} bytes");
            return new FileSource(handle, offset, size - offset, path);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private sealed class MemorySource(ReadOnlyMemory<byte> data, string describe) : BundleSource
    {
        public override long Length => data.Length;

        public override string Describe => describe;

        public override ReadOnlyMemory<byte> Read(long offset, int length) => data.Slice((int)offset, length);
    }

    private sealed class FileSource(SafeFileHandle handle, long baseOffset, long length, string path) : BundleSource
    {
        public override long Length => length;

        public override string Describe => path;

        public override ReadOnlyMemory<byte> Read(long offset, int count)
        {
            var buffer = new byte[count];
            int done = 0;
            while (done < count)
            {
                int n = RandomAccess.Read(handle, buffer.AsSpan(done), baseOffset + offset + done);
                if (n <= 0) throw new EndOfStreamException($"{path}: the file ended {count - done} bytes early");
                done += n;
            }
            return buffer;
        }

        public override void Dispose() => handle.Dispose();
    }
}
