namespace Throng.Net;

/// <summary>
/// Frame bundles on the wire. Each frame is written against the frame before it: a mask of the seats whose input
/// changed (and whether a robot takeover follows), then only those inputs, so a steady room costs a byte a frame.
/// A receiver decodes a run only when it already has the frame before the run's first.
/// </summary>
internal static class BundleCodec
{
    public static void Write(ref WireWriter w, FrameStore store, int first, int count)
    {
        var seats = store.SeatCount;
        for (var f = first; f < first + count; f++)
        {
            var prev = store.Seats(f - 1);
            var cur = store.Seats(f);
            var changed = 0u;
            for (var s = 0; s < seats; s++)
                if (cur[s] != prev[s]) changed |= 1u << s;
            var takeover = store.Takeover(f);
            w.Var(changed << 1 | (takeover != 0 ? 1u : 0u));
            if (takeover != 0) w.Var((uint)takeover);
            for (var s = 0; s < seats; s++)
                if ((changed & (1u << s)) != 0) w.U16(cur[s].Packed);
        }
    }

    /// <summary>
    /// Appends the frames of the run past the store's end. False when the run is malformed (nothing is stored then);
    /// true, storing nothing, when the store lacks the frame the run is written against.
    /// </summary>
    public static bool Read(ref WireReader r, FrameStore store, int first, int count)
    {
        if (first < 1 || count < 0 || count > Wire.MaxFramesPerPacket) return false;
        var check = r;
        if (!Walk(ref check, store.SeatCount, count)) return false;
        if (!store.Has(first - 1)) return true;
        Span<SteeringInput> prev = stackalloc SteeringInput[Wire.MaxSeats];
        store.Seats(first - 1).CopyTo(prev);
        var seats = store.SeatCount;
        for (var f = first; f < first + count; f++)
        {
            var head = (uint)r.Var();
            var takeover = (head & 1) != 0 ? r.Var() : 0;
            var changed = head >> 1;
            for (var s = 0; s < seats; s++)
                if ((changed & (1u << s)) != 0) prev[s] = SteeringInput.FromPacked((ushort)r.U16());
            if (f != store.Contiguous + 1) continue;
            prev[..seats].CopyTo(store.BeginNext());
            store.CommitNext(takeover);
        }
        r = check;
        return true;
    }

    // Checks a run's shape without storing it: seat bits within the room, nothing missing, nothing left over.
    static bool Walk(ref WireReader r, int seats, int count)
    {
        var allowed = (1u << seats) - 1;
        for (var i = 0; i < count; i++)
        {
            var head = (uint)r.Var();
            if ((head & 1) != 0 && ((uint)r.Var() & ~allowed) != 0) return false;
            var changed = head >> 1;
            if ((changed & ~allowed) != 0) return false;
            for (var s = 0; s < seats; s++)
                if ((changed & (1u << s)) != 0) r.U16();
            if (r.Failed) return false;
        }
        return r.AtEnd;
    }
}
