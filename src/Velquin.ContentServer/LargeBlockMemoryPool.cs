using System.Buffers;
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Connections;

namespace Velquin.ContentServer;

/// <summary>Gives Kestrel and its socket transport a <see cref="LargeBlockMemoryPool"/> instead of its 4 KB blocks.</summary>
internal sealed class LargeBlockMemoryPoolFactory : IMemoryPoolFactory<byte>
{
    public MemoryPool<byte> Create(MemoryPoolOptions? options = null) => new LargeBlockMemoryPool();
}

/// <summary>
/// Pinned blocks of 64 KB for the connections' pipes. The transport hands the kernel one buffer
/// per pipe segment, so with Kestrel's own 4 KB blocks a bundle goes out as sixteen pieces per
/// 64 KB and loopback throughput halves; with 64 KB blocks it goes out in pieces as large as
/// nginx's. Freed blocks are kept for reuse up to <see cref="MaxKept"/>; past that they are left
/// to the collector.
/// </summary>
internal sealed class LargeBlockMemoryPool : MemoryPool<byte>
{
    public const int BlockSize = 64 * 1024;

    /// <summary>Blocks kept for reuse at most: 32 MB.</summary>
    public const int MaxKept = 512;

    private readonly ConcurrentQueue<Block> free = new();
    private int kept;

    public override int MaxBufferSize => BlockSize;

    public override IMemoryOwner<byte> Rent(int minBufferSize = -1)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(minBufferSize, BlockSize);
        if (free.TryDequeue(out Block? block))
        {
            Interlocked.Decrement(ref kept);
            return block.Lend();
        }
        return new Block(this);
    }

    private void Return(Block block)
    {
        if (Interlocked.Increment(ref kept) > MaxKept)
        {
            Interlocked.Decrement(ref kept);
            return;
        }
        free.Enqueue(block);
    }

    protected override void Dispose(bool disposing)
    {
        // Blocks still lent out may come back after this; they are simply kept or dropped.
        free.Clear();
    }

    private sealed class Block(LargeBlockMemoryPool pool) : IMemoryOwner<byte>
    {
        // Pinned: the socket pins the memory of every send and receive.
        private readonly byte[] array = GC.AllocateUninitializedArray<byte>(BlockSize, pinned: true);
        private int lent = 1;

        public Memory<byte> Memory => array;

        public Block Lend()
        {
            Volatile.Write(ref lent, 1);
            return this;
        }

        // A second Dispose of one loan gives nothing back twice.
        public void Dispose()
        {
            if (Interlocked.Exchange(ref lent, 0) == 1) pool.Return(this);
        }
    }
}
