/*
 * Checks how MsgQueue packs messages into frames and recovers them from a byte stream cut at
 * arbitrary places, along with the splitting and byte-order helpers. packMsg and unpackMsg handle
 * one whole frame. procReadData cuts what it is given after each delimiter and keeps an unfinished
 * tail as pending bytes; the tests call Update before they look at the messages passed to the
 * callback. Fixed cases are followed by random streams, a comparison with the simple PlainCutter
 * model, and a limit on memory allocation.
 */
using CsCheck;
using Wrenly.Host.Net;

namespace Wrenly.Host.Tests.Net;

[Collection("net")]
public sealed class FramingTests
{
    /// <summary>
    /// Begins and ends with FF, so a length field ending in FF puts two of them in a row, and a
    /// search that fails on the first FF must try again from the second.
    /// </summary>
    private static readonly byte[] Delim = [0xFF, 0x0D, 0x0A, 0x0D, 0x0A, 0x0D, 0xFF];

    /// <summary>
    /// Serves for packing and unpacking single frames, so its callback ignores what it gets.
    /// </summary>
    private static MsgQueue Queue(int maxPending = NetConfig.DefaultMaxPendingBytes) => new("t", (_, _) => { }, maxPending);

    /// <summary>
    /// Collects messages in the order the callback receives them. The list keeps the body arrays
    /// after the callback has returned, so the tests can compare them later.
    /// </summary>
    private static (MsgQueue q, List<(uint type, byte[] body)> got) Receiver(int maxPending = NetConfig.DefaultMaxPendingBytes)
    {
        var got = new List<(uint, byte[])>();
        var q = new MsgQueue("rx", (t, b) => got.Add((t, b)), maxPending);
        return (q, got);
    }

    [Fact]
    public void The_two_example_frames_are_packed_byte_for_byte()
    {
        var q = Queue();
        // The layout is body, marks (type and message id, 4 bytes each), check code, mark count,
        // first body byte, length and delimiter. The length covers body and marks, here 0 + 8. The
        // check code is 4199 + 7 * marks + 4 * first byte + 2 * length, so 4199 + 14 + 0 + 16 =
        // 4229, or 1085 in hex.
        Assert.Equal(Convert.FromHexString("00000848" + "00000001" + "00001085" + "02" + "00" + "00000008" + "FF0D0A0D0A0DFF"),
            q.packMsg(2120, 1, null));
        // With five body bytes the length is 5 + 8 = 13 and the first byte is 0A, so the check
        // code is 4199 + 14 + 40 + 26 = 4279, or 10B7 in hex.
        Assert.Equal(Convert.FromHexString("0A03616263" + "00000056" + "00000002" + "000010B7" + "02" + "0A" + "0000000D" + "FF0D0A0D0A0DFF"),
            q.packMsg(86, 2, [0x0A, 0x03, 0x61, 0x62, 0x63]));
        Assert.Equal(4199u + 7 * 2 + 2 * 8, q.calCheckCode(2, 0, 8));
    }

    [Fact]
    public void A_packed_frame_unpacks_to_its_type_and_body()
    {
        var q = Queue();
        Assert.True(q.unpackMsg(q.packMsg(86, 2, [0x0A, 0x03, 0x61, 0x62, 0x63]), out var type, out var body));
        Assert.Equal(86u, type);
        Assert.Equal(new byte[] { 0x0A, 0x03, 0x61, 0x62, 0x63 }, body);
        Assert.True(q.unpackMsg(q.packMsg(7, 9, []), out type, out body));
        // A frame without a body unpacks to an empty array; null is kept for frames that were
        // rejected.
        Assert.Equal((7u, 0), (type, body!.Length));
    }

    /// <summary>
    /// Offsets from the end hold for any body: the delimiter takes the last 7 bytes, the length the
    /// 4 before it, then come the first-byte copy at ^12 and the mark count at ^13. Index 13 is the
    /// start of the check code for this 5-byte body, after 8 bytes of marks. Nine marks would need
    /// 36 bytes, but the length field says 13.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Rejections => new()
    {
        { "17 bytes or less", f => f[^17..] },
        { "wrong delimiter", f => { f[^1] = 0xFE; return f; } },
        { "length field does not match the size", f => [0x00, .. f] },
        { "first byte differs", f => { f[^12] ^= 1; return f; } },
        { "wrong check code", f => { f[13] ^= 1; return f; } },
        { "more marks than bytes", f => { f[^13] = 9; return f; } },
    };

    [Theory]
    [MemberData(nameof(Rejections))]
    public void Unpacking_rejects_broken_frames(string why, Func<byte[], byte[]> breakIt)
    {
        var q = Queue();
        var frame = breakIt(q.packMsg(86, 2, [0x0A, 0x03, 0x61, 0x62, 0x63]));
        Assert.False(q.unpackMsg(frame, out var type, out var body), why);
        Assert.Equal(0u, type);
        Assert.Null(body);
    }

    [Fact]
    public void An_empty_body_skips_the_first_byte_check_and_marks_count_zero_gives_type_zero()
    {
        var q = Queue();
        var empty = q.packMsg(5, 1, null);
        empty[^12] = 0x55; // not compared when there is no body
        Assert.True(q.unpackMsg(empty, out var type, out _));
        Assert.Equal(5u, type);

        // Body AB, no marks: L = 1, check = 0 + 4*0xAB + 2 + 4199.
        var noMarks = new byte[18];
        noMarks[0] = 0xAB;
        MsgQueue.putUint32(4 * 0xABu + 2 + 4199, noMarks, 1);
        noMarks[5] = 0; noMarks[6] = 0xAB;
        MsgQueue.putUint32(1, noMarks, 7);
        Delim.CopyTo(noMarks, 11);
        Assert.True(q.unpackMsg(noMarks, out type, out var body));
        Assert.Equal(0u, type);
        Assert.Equal(new byte[] { 0xAB }, body);
    }

    [Fact]
    public void Message_ids_start_at_one_and_wrap_to_zero()
    {
        var q = Queue();
        Assert.Equal(1u, q.getNextMsgId());
        Assert.Equal(2u, q.getNextMsgId());
        // The value set is the last id given out, not the next one, so the following call returns
        // uint.MaxValue and the one after it wraps to 0.
        q.SetNextMsgIdForTest(uint.MaxValue - 1);
        Assert.Equal(uint.MaxValue, q.getNextMsgId());
        Assert.Equal(0u, q.getNextMsgId());
    }

    [Fact]
    public void Byte_order_helpers_are_big_endian()
    {
        var b = new byte[12];
        MsgQueue.putUint32(0x01020304, b, 1);
        Assert.Equal(new byte[] { 0, 1, 2, 3, 4 }, b[..5]);
        Assert.Equal(0x01020304u, MsgQueue.getUint32(b, 1));
        C.putInt64(-2, b, 4);
        Assert.Equal(Convert.FromHexString("FFFFFFFFFFFFFFFE"), b[4..]);
        Assert.Equal(-2L, C.getInt64(b, 4));
    }

    /// <summary>
    /// A separator stays at the end of its piece, and bytes after the last one form a piece of
    /// their own, but no empty piece follows a separator at the very end. In "01 01 02 01" the
    /// match begun at the first 01 fails, and the search must still find the one starting at the
    /// second.
    /// </summary>
    public static TheoryData<string, string, string[]> Splits => new()
    {
        { "61 2C 62 2C 63", "2C", ["61 2C", "62 2C", "63"] },
        { "61 2C 62 2C", "2C", ["61 2C", "62 2C"] },
        { "61 62", "2C", ["61 62"] },
        { "2C", "2C", ["2C"] },
        { "01 01 02 01", "01 02", ["01 01 02", "01"] },
        { "FF FF 0D 0A 0D 0A 0D FF 00", "FF 0D 0A 0D 0A 0D FF", ["FF FF 0D 0A 0D 0A 0D FF", "00"] },
        { "61 2C", "2C 2C", ["61 2C"] },
    };

    [Theory]
    [MemberData(nameof(Splits))]
    public void BytesSplit_cuts_after_each_separator(string s, string sep, string[] pieces)
    {
        static byte[] Hex(string h) => Convert.FromHexString(h.Replace(" ", ""));
        var got = BytesSplit.split(Hex(s), Hex(sep))!;
        Assert.Equal(pieces.Select(Hex), got);
    }

    [Fact]
    public void BytesSplit_edge_inputs()
    {
        Assert.Null(BytesSplit.split(null, [1]));
        Assert.Null(BytesSplit.split([], [1]));
        Assert.Equal("sep length should be greater than 0.", Assert.Throws<ArgumentException>(() => BytesSplit.split([1], [])).Message);
        byte[] a = [1, 2];
        Assert.True(BytesSplit.bytesEqual(a, a));
        Assert.True(BytesSplit.bytesEqual(a, [1, 2]));
        Assert.False(BytesSplit.bytesEqual(a, [1, 2, 3]));
        Assert.False(BytesSplit.bytesEqual(a, null));
        // Null equals nothing, not even another null, unlike two references to the same array.
        Assert.False(BytesSplit.bytesEqual(null, null));
        Assert.Equal(new byte[] { 2, 3 }, Slice.Do([1, 2, 3, 4], 1, 3));
        // A negative end counts back from the length: -1 on four bytes means 3, the same slice as
        // above.
        Assert.Equal(new byte[] { 2, 3 }, Slice.Do([1, 2, 3, 4], 1, -1));
    }

    [Fact]
    public void Two_frames_and_a_half_then_the_rest()
    {
        var (q, got) = Receiver();
        var f1 = q.packMsg(10, 1, [1]);
        var f2 = q.packMsg(20, 2, [2, 2]);
        var f3 = q.packMsg(30, 3, [3, 3, 3, 3, 3, 3]);
        // The second argument is the number of bytes to use: two whole frames and the first 10
        // bytes of the third.
        q.procReadData([.. f1, .. f2, .. f3[..10]], f1.Length + f2.Length + 10);
        q.Update();
        Assert.Equal([10u, 20u], got.Select(g => g.type));
        Assert.Equal(10, q.PendingBytes);
        // The pending 10 bytes and these together form the third frame, so nothing is left over
        // afterwards.
        q.procReadData(f3[10..], f3.Length - 10);
        q.Update();
        Assert.Equal([10u, 20u, 30u], got.Select(g => g.type));
        Assert.True(q.dataTempBufEmpty());
    }

    [Fact]
    public void A_frame_in_three_reads_and_a_read_ending_on_a_delimiter()
    {
        var (q, got) = Receiver();
        // The frame is 100 body bytes plus 25, cut into reads of 30, 30 and 65, and the delimiter
        // arrives whole in the last.
        var f = q.packMsg(40, 1, Enumerable.Range(0, 100).Select(i => (byte)i).ToArray());
        q.procReadData(f[..30], 30);
        q.procReadData(f[30..60], 30);
        q.Update();
        Assert.Empty(got);
        Assert.Equal(60, q.PendingBytes);
        q.procReadData(f[60..], f.Length - 60);
        q.Update();
        Assert.Equal(40u, Assert.Single(got).type);
        Assert.True(q.dataTempBufEmpty());
    }

    /// <summary>
    /// The length field adds 8 bytes of marks to the body, so 247 gives 255 (00 00 00 FF) and 503
    /// gives 511 (00 00 01 FF). Either way an FF stands right before the delimiter's own FF.
    /// </summary>
    [Theory]
    [InlineData(255 - 8)]
    [InlineData(511 - 8)]
    public void A_length_field_ending_in_FF_is_found(int bodyLength)
    {
        var (q, got) = Receiver();
        var body = new byte[bodyLength];
        body[0] = 0xFF;
        body[1] = 0xFF; body[2] = 0x0D; body[3] = 0x0A; // the start of a delimiter inside the body
        var f = q.packMsg(50, 1, body);
        Assert.Equal(0xFF, f[^8]);
        q.procReadData(f, f.Length);
        q.Update();
        Assert.Equal(body, Assert.Single(got).body);
    }

    [Fact]
    public void Broken_pieces_are_dropped_with_readable_warnings()
    {
        using var log = new LogCapture();
        var (q, got) = Receiver();
        var good = q.packMsg(60, 1, [6]);
        byte[] junk = [0x01, 0x02, .. Delim];
        // junk frame in the middle of a read
        q.procReadData([.. good, .. junk, .. good], good.Length * 2 + junk.Length);
        Assert.True(log.Has(LogLevel.Warning, "proc fail mid(0<i<tailIdx) frag:[01 02 FF 0D 0A 0D 0A 0D FF (9 bytes)]"));
        // pending junk, then a read whose last piece is unfinished
        q.procReadData(junk, junk.Length);
        // The whole frame is delivered, and the unfinished 07 takes over the pending place, which
        // pushes out the old junk with a warning.
        q.procReadData([.. good, 0x07], good.Length + 1);
        Assert.True(log.Has(LogLevel.Warning, "err frag2:[01 02 FF 0D 0A 0D 0A 0D FF (9 bytes)]"));
        Assert.Equal(1, q.PendingBytes);
        // pending junk merged with the start of a frame: the junk goes, the start stays for the rest
        q.clearDataTempBuf();
        q.procReadData(junk, junk.Length);
        // Pending bytes and new ones are joined and cut again: the junk ends in a delimiter and
        // fails to unpack, while the five bytes behind it stay.
        q.procReadData(good[..5], 5);
        Assert.True(log.Has(LogLevel.Warning, "err frag:[01 02 FF 0D 0A 0D 0A 0D FF (9 bytes)]"));
        Assert.Equal(5, q.PendingBytes);
        q.procReadData(good[5..], good.Length - 5);
        q.Update();
        // Two from the first read, one sent before the 07, and one put together from two reads.
        Assert.Equal(4, got.Count);
        Assert.True(q.dataTempBufEmpty());
        // Long pieces are shortened to the first 48 and last 8 bytes with the total size, which
        // keeps a warning readable.
        Assert.Equal("00 01 02 03 04 05 06 07 08 09 0A 0B 0C 0D 0E 0F 10 11 12 13 14 15 16 17 18 19 1A 1B 1C 1D 1E 1F 20 21 22 23 24 25 26 27 28 29 2A 2B 2C 2D 2E 2F .. 5A 5B 5C 5D 5E 5F 60 61 (98 bytes)",
            MsgQueue.FragText(Enumerable.Range(0, 98).Select(i => (byte)i).ToArray()));
    }

    [Fact]
    public void Pending_bytes_are_bounded()
    {
        var (q, _) = Receiver(maxPending: 4096);
        var chunk = new byte[1024];
        // Zero bytes contain no delimiter, so all of them stay pending. Four chunks reach the
        // limit of 4096 exactly, which is allowed; the fifth would pass it and raises.
        for (int i = 0; i < 4; i++) q.procReadData(chunk, chunk.Length);
        Assert.Equal(4096, q.PendingBytes);
        var e = Assert.Throws<PendingBytesOverflowException>(() => q.procReadData(chunk, chunk.Length));
        Assert.Equal(4096, e.Limit);
    }

    // Bodies that hold the delimiter's first bytes, and lengths whose field ends in FF (body 247 or 503).
    private static readonly Gen<byte[]> Body = Gen.OneOf(
        Gen.Byte.Array[0, 40],
        Gen.Const(new byte[] { 0xFF, 0x0D, 0x0A, 0x0D, 0x0A, 0x0D }),
        Gen.Int[0, 6].Select(k => Delim[..k]),
        Gen.Const(0).Select(_ => new byte[247]),
        Gen.Byte.Array[503]);

    [Fact]
    public void A_stream_cut_anywhere_gives_back_the_same_messages()
    {
        // Sample fails on a false result and reports the input. The read sizes are used in turn
        // and start over when they run out; each is at least 1, so the loop ends.
        Gen.Select(Gen.Select(Gen.UInt, Body).List[1, 6], Gen.Int[1, 1024].Array[1, 8]).Sample((messages, cuts) =>
        {
            var packer = Queue();
            var stream = messages.SelectMany(m => packer.packMsg(m.Item1, 1, m.Item2)).ToArray();
            // The format cannot carry a delimiter that the bytes of two frames happen to form together.
            if (Occurrences(stream) != messages.Count) return true;
            var (q, got) = Receiver();
            int at = 0, c = 0;
            while (at < stream.Length)
            {
                int n = Math.Min(cuts[c++ % cuts.Length], stream.Length - at);
                q.procReadData(stream[at..(at + n)], n);
                at += n;
            }
            q.Update();
            return q.dataTempBufEmpty() && got.Count == messages.Count
                && got.Zip(messages).All(p => p.First.type == p.Second.Item1 && p.First.body.AsSpan().SequenceEqual(p.Second.Item2));
        }, iter: 3000);
    }

    [Fact]
    public void Every_single_split_point_of_a_stream_reassembles_it()
    {
        var packer = Queue();
        byte[][] bodies = [[], [0xFF], [0xFF, 0x0D, 0x0A, 0x0D, 0x0A], new byte[247], [1, 2, 3]];
        var stream = bodies.SelectMany((b, i) => packer.packMsg((uint)(i + 1), 1, b)).ToArray();
        // Covers cuts inside each field and inside the delimiter itself; the bounds leave at least
        // one byte on either side.
        for (int split = 1; split < stream.Length; split++)
        {
            var (q, got) = Receiver();
            q.procReadData(stream[..split], split);
            q.procReadData(stream[split..], stream.Length - split);
            q.Update();
            Assert.Equal(bodies.Length, got.Count);
            Assert.True(q.dataTempBufEmpty(), $"pending bytes left after a split at {split}");
        }
    }

    /// <summary>
    /// Counts overlapping matches too, since the start moves one byte at a time. An extra match can
    /// arise when a body of FF 0D 0A 0D 0A 0D is followed by a type whose top byte is FF.
    /// </summary>
    private static int Occurrences(byte[] s)
    {
        int n = 0;
        for (int i = 0; i + Delim.Length <= s.Length; i++)
            if (s.AsSpan(i, Delim.Length).SequenceEqual(Delim)) n++;
        return n;
    }

    /// <summary>
    /// The cutting rules written plainly (all pending bytes cut again on every read), against which the queue's
    /// incremental cutting must agree on any stream, junk included.
    /// </summary>
    private sealed class PlainCutter(MsgQueue unpacker)
    {
        public readonly List<(uint type, byte[] body)> Got = [];
        public List<byte> Pending = [];

        private List<byte[]> Pieces(byte[] s)
        {
            var ranges = new List<Range>();
            BytesSplit.Cut(s, Delim, ranges);
            return ranges.Select(r => s[r]).ToList();
        }

        /// <summary>
        /// Records the message as soon as a piece unpacks; a false result leaves it to the caller
        /// whether the piece is kept or dropped.
        /// </summary>
        private bool Take(byte[] piece)
        {
            if (!unpacker.unpackMsg(piece, out var t, out var b)) return false;
            Got.Add((t, b!));
            return true;
        }

        /// <summary>
        /// A first piece that does not unpack may continue the pending bytes, so it is merged with
        /// them. A later failing piece is dropped, unless it is the last, which may be unfinished
        /// and replaces what was pending. When all pieces unpack, Pending stays as it was. A single
        /// piece counts as the first, not the last.
        /// </summary>
        public void Read(byte[] data)
        {
            var pieces = Pieces(data);
            for (int i = 0; i < pieces.Count; i++)
            {
                if (Take(pieces[i])) continue;
                if (i == 0)
                {
                    if (Pending.Count == 0) Pending = [.. pieces[i]];
                    else Merge(pieces[i]);
                }
                else if (i == pieces.Count - 1) Pending = [.. pieces[i]];
            }
        }

        /// <summary>
        /// Joins the pending bytes with the new piece and cuts the whole again, which also finds a
        /// delimiter split across two reads. If the last piece unpacks, nothing stays pending;
        /// otherwise that piece is kept, even if it ends in a delimiter, and failing pieces before
        /// it are dropped.
        /// </summary>
        private void Merge(byte[] frag)
        {
            var all = Pieces([.. Pending, .. frag]);
            bool lastOk = false;
            for (int i = 0; i < all.Count; i++)
                if (Take(all[i]) && i == all.Count - 1) lastOk = true;
            if (lastOk) Pending = [];
            else if (all.Count >= 2) Pending = [.. all[^1]];
            else Pending = [.. all[0]];
        }
    }

    /// <summary>
    /// Mixes random bytes with whole, cut-off and headless delimiters, the input most likely to
    /// upset a search that resumes where it stopped.
    /// </summary>
    private static readonly Gen<byte[]> Noise = Gen.OneOf(
        Gen.Byte.Array[0, 30],
        Gen.Const(Delim),
        Gen.Int[1, 6].Select(k => Delim[..k]),
        Gen.Int[1, 6].Select(k => Delim[k..]));

    [Fact]
    public void Incremental_cutting_agrees_with_cutting_everything_again_on_any_stream()
    {
        // The bool tells the parts apart: true is a message still to be packed, false is noise
        // that goes into the stream as it is.
        Gen.Select(Gen.OneOf(Gen.Select(Gen.UInt, Body).Select(m => (m.Item1, m.Item2, true)), Noise.Select(n => (0u, n, false))).List[1, 12],
            Gen.Int[1, 300].Array[1, 8]).Sample((parts, cuts) =>
        {
            var packer = Queue();
            var stream = parts.SelectMany(p => p.Item3 ? packer.packMsg(p.Item1, 1, p.Item2) : p.Item2).ToArray();
            var (q, got) = Receiver();
            // Borrows the packer for unpacking, so the model shares no pending bytes with the
            // queue under test.
            var plain = new PlainCutter(packer);
            int at = 0, c = 0;
            while (at < stream.Length)
            {
                int n = Math.Min(cuts[c++ % cuts.Length], stream.Length - at);
                q.procReadData(stream[at..(at + n)], n);
                plain.Read(stream[at..(at + n)]);
                at += n;
            }
            q.Update();
            // Comparing the pending size as well catches a queue that delivers the same messages
            // but keeps different leftovers.
            return got.Count == plain.Got.Count && q.PendingBytes == plain.Pending.Count
                && got.Zip(plain.Got).All(p => p.First.type == p.Second.type && p.First.body.AsSpan().SequenceEqual(p.Second.body));
        }, iter: 5000);
    }

    [Fact]
    public void Receiving_allocates_nothing_per_frame_once_the_pool_is_warm()
    {
        var packer = Queue();
        var rng = new Random(7);
        int[] sizes = [8, 40, 120, 500, 1500, 4000];
        var stream = Enumerable.Range(0, 300).SelectMany(i =>
        {
            var body = new byte[sizes[i % sizes.Length]];
            // The upper bound is exclusive, so no body contains FF and none can hold a delimiter.
            // The fixed seed keeps the stream the same on each run.
            for (int k = 0; k < body.Length; k++) body[k] = (byte)rng.Next(0, 0xFF);
            return packer.packMsg((uint)(5000 + i % 7 * 10), 1, body);
        }).ToArray();
        int delivered = 0;
        long sum = 0;
        var q = MsgQueue.ForBodies("rx", (t, b) => { delivered++; sum += b.Length; });
        void Pass()
        {
            for (int at = 0; at < stream.Length; at += 1024)
            {
                q.procReadData(stream.AsSpan(at, Math.Min(1024, stream.Length - at)));
                q.Update();
            }
        }
        // Two unmeasured passes let the buffers grow to what this stream needs; the third repeats
        // the same reads. The counter covers the current thread, which is where the reads, updates
        // and callbacks of a pass run.
        Pass();
        Pass();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Pass();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Three passes of 300 frames; the sum below counts each of the six sizes 50 times per
        // pass, 925200 bytes in all.
        Assert.Equal(900, delivered);
        Assert.Equal(3 * 50 * (8 + 40 + 120 + 500 + 1500 + 4000), sum);
        // 300 frames went through: even one small array per frame would be several kilobytes
        Assert.InRange(allocated, 0, 256);
    }
}
