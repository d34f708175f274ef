namespace Cubeburst.Play.VoxelTargets;

/// <summary>
/// The loose pieces of a level still flying under physics, oldest first, so that a cap on how many fly at once can
/// end the oldest flight early for a new one: the ended piece goes on as at the end of its own time, to the counter
/// or shrinking away, so the game's count of pieces and rewards stays as it would be.
/// </summary>
public sealed class LoosePieces
{
    Voxel3?[] ring = new Voxel3?[256];
    int head, queued;

    /// <summary>Pieces counted as flying now.</summary>
    public int Flying { get; private set; }

    /// <summary>A piece was knocked loose under a cap of <paramref name="cap"/>: it is counted, and the oldest flights past the cap end.</summary>
    public void Started(Voxel3 piece, int cap)
    {
        // Those at the front whose time ran out leave first, so the ring holds about the pieces in flight.
        while (queued > 0 && !ring[head]!.isCounted) Pop();
        if (queued == ring.Length) Grow();
        ring[(head + queued) % ring.Length] = piece;
        queued++;
        Flying++;
        piece.isCounted = true;
        while (Flying > cap && queued > 0)
        {
            var oldest = Pop();
            // One whose own time ran out was let go already.
            if (!oldest.isCounted) continue;
            Ended(oldest);
            oldest.EndFlight();
        }
    }

    /// <summary>A counted piece's flight is over.</summary>
    public void Ended(Voxel3 piece)
    {
        if (!piece.isCounted) return;
        piece.isCounted = false;
        Flying--;
    }

    Voxel3 Pop()
    {
        var oldest = ring[head]!;
        ring[head] = null;
        head = (head + 1) % ring.Length;
        queued--;
        return oldest;
    }

    // Rarely: more pieces in flight, or waiting behind one still flying, than the ring has held before.
    void Grow()
    {
        var bigger = new Voxel3?[ring.Length * 2];
        for (int i = 0; i < queued; i++) bigger[i] = ring[(head + i) % ring.Length];
        ring = bigger;
        head = 0;
    }
}
