using System.Buffers.Binary;
using System.Numerics;

namespace Plummet.Game.Replays;

/// <summary>
/// The frames of a run as a compact byte track: a run of frames whose input does not change is one
/// record with its count, and a frame that changes says which of its parts changed and gives only
/// those; a pointer that moved by whole pixels is written as the move.
/// </summary>
/// <remarks>
/// Records: a flag byte of 0 followed by a count (7-bit groups) of unchanged frames; or a flag byte
/// naming the changed parts, each then given in flag order: the frame time (float), the pointer's
/// move (two zigzag 7-bit integers) or its place (two floats), the horizontal and vertical axes
/// (floats), the screen size (two 7-bit integers). The pointer going down or up carries no value.
/// Recording appends to a buffer that grows by doubling, so a steady frame allocates nothing.
/// </remarks>
public sealed class InputTrack
{
    private const byte FrameTimeChanged = 1;
    private const byte PointerToggled = 2;
    private const byte PointerMovedWhole = 4;
    private const byte PointerPlaced = 8;
    private const byte HorizontalChanged = 16;
    private const byte VerticalChanged = 32;
    private const byte ScreenChanged = 64;
    private const byte KnownFlags = 127;

    /// <summary>Largest whole-pixel move written as a move; anything larger is written as a place.</summary>
    private const float MaxWholeMove = 1 << 20;

    private byte[] bytes;
    private int length;
    private FrameInput last = Initial;
    private int pendingSame;

    public InputTrack(int capacity = 16 * 1024) => bytes = new byte[Math.Max(16, capacity)];

    /// <summary>The input every track starts from, so the first frame is written as its changes from this.</summary>
    public static FrameInput Initial { get; } = new(0f, Vector2.Zero, false, 0f, 0f, 0, 0);

    public int FrameCount { get; private set; }

    public void Add(in FrameInput frame)
    {
        FrameCount++;
        if (Identical(frame, last))
        {
            pendingSame++;
            return;
        }
        FlushSame();
        byte flags = 0;
        if (!SameBits(frame.FrameTime, last.FrameTime)) flags |= FrameTimeChanged;
        if (frame.PointerDown != last.PointerDown) flags |= PointerToggled;
        bool moved = !SameBits(frame.Pointer.X, last.Pointer.X) || !SameBits(frame.Pointer.Y, last.Pointer.Y);
        var move = frame.Pointer - last.Pointer;
        bool whole = moved && IsWhole(move.X) && IsWhole(move.Y)
            && SameBits(last.Pointer.X + (int)move.X, frame.Pointer.X) && SameBits(last.Pointer.Y + (int)move.Y, frame.Pointer.Y);
        if (moved) flags |= whole ? PointerMovedWhole : PointerPlaced;
        if (!SameBits(frame.Horizontal, last.Horizontal)) flags |= HorizontalChanged;
        if (!SameBits(frame.Vertical, last.Vertical)) flags |= VerticalChanged;
        if (frame.ScreenWidth != last.ScreenWidth || frame.ScreenHeight != last.ScreenHeight) flags |= ScreenChanged;

        Ensure(1 + 4 + 10 + 8 + 10);
        bytes[length++] = flags;
        if ((flags & FrameTimeChanged) != 0) WriteFloat(frame.FrameTime);
        if ((flags & PointerMovedWhole) != 0)
        {
            WriteZigZag((int)move.X);
            WriteZigZag((int)move.Y);
        }
        if ((flags & PointerPlaced) != 0)
        {
            WriteFloat(frame.Pointer.X);
            WriteFloat(frame.Pointer.Y);
        }
        if ((flags & HorizontalChanged) != 0) WriteFloat(frame.Horizontal);
        if ((flags & VerticalChanged) != 0) WriteFloat(frame.Vertical);
        if ((flags & ScreenChanged) != 0)
        {
            WriteVarint((uint)frame.ScreenWidth);
            WriteVarint((uint)frame.ScreenHeight);
        }
        last = frame;
    }

    /// <summary>The track's bytes so far.</summary>
    public byte[] ToArray()
    {
        FlushSame();
        return bytes.AsSpan(0, length).ToArray();
    }

    /// <summary>Reads every frame of a track.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a track of <paramref name="expectedFrames"/> frames.</exception>
    public static FrameInput[] Decode(ReadOnlySpan<byte> track, int expectedFrames)
    {
        if (expectedFrames < 0) throw new InvalidDataException("a negative number of frames");
        var frames = new FrameInput[expectedFrames];
        var state = Initial;
        int at = 0, count = 0;
        while (at < track.Length)
        {
            byte flags = track[at++];
            if ((flags & ~KnownFlags) != 0) throw new InvalidDataException($"an unknown record kind {flags} in the input track");
            if (flags == 0)
            {
                uint same = ReadVarint(track, ref at);
                if (same == 0 || same > (uint)(expectedFrames - count)) throw new InvalidDataException("more frames in the input track than the replay holds");
                for (uint i = 0; i < same; i++) frames[count++] = state;
                continue;
            }
            if (count >= expectedFrames) throw new InvalidDataException("more frames in the input track than the replay holds");
            float frameTime = state.FrameTime, h = state.Horizontal, v = state.Vertical;
            var pointer = state.Pointer;
            bool down = state.PointerDown;
            int w = state.ScreenWidth, ht = state.ScreenHeight;
            if ((flags & FrameTimeChanged) != 0) frameTime = ReadFloat(track, ref at);
            if ((flags & PointerToggled) != 0) down = !down;
            if ((flags & PointerMovedWhole) != 0)
            {
                int dx = ReadZigZag(track, ref at), dy = ReadZigZag(track, ref at);
                pointer = new Vector2(pointer.X + dx, pointer.Y + dy);
            }
            if ((flags & PointerPlaced) != 0) pointer = new Vector2(ReadFloat(track, ref at), ReadFloat(track, ref at));
            if ((flags & HorizontalChanged) != 0) h = ReadFloat(track, ref at);
            if ((flags & VerticalChanged) != 0) v = ReadFloat(track, ref at);
            if ((flags & ScreenChanged) != 0)
            {
                w = checked((int)ReadVarint(track, ref at));
                ht = checked((int)ReadVarint(track, ref at));
            }
            state = new FrameInput(frameTime, pointer, down, h, v, w, ht);
            frames[count++] = state;
        }
        if (count != expectedFrames) throw new InvalidDataException($"the input track holds {count} frames, the replay {expectedFrames}");
        return frames;
    }

    // By the bits, not by value: 0 and -0 are equal values, and a replay must hand the game the very bits it read.
    private static bool Identical(in FrameInput a, in FrameInput b) =>
        SameBits(a.FrameTime, b.FrameTime) && a.PointerDown == b.PointerDown && SameBits(a.Pointer.X, b.Pointer.X) && SameBits(a.Pointer.Y, b.Pointer.Y)
        && SameBits(a.Horizontal, b.Horizontal) && SameBits(a.Vertical, b.Vertical) && a.ScreenWidth == b.ScreenWidth && a.ScreenHeight == b.ScreenHeight;

    private static bool SameBits(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    private static bool IsWhole(float d) => float.IsFinite(d) && MathF.Abs(d) < MaxWholeMove && d == MathF.Truncate(d);

    private void FlushSame()
    {
        if (pendingSame == 0) return;
        Ensure(1 + 5);
        bytes[length++] = 0;
        WriteVarint((uint)pendingSame);
        pendingSame = 0;
    }

    private void Ensure(int more)
    {
        if (length + more <= bytes.Length) return;
        Array.Resize(ref bytes, Math.Max(bytes.Length * 2, length + more));
    }

    private void WriteFloat(float value)
    {
        BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(length), value);
        length += 4;
    }

    private void WriteZigZag(int value) => WriteVarint((uint)((value << 1) ^ (value >> 31)));

    private void WriteVarint(uint value)
    {
        while (value >= 0x80)
        {
            bytes[length++] = (byte)(value | 0x80);
            value >>= 7;
        }
        bytes[length++] = (byte)value;
    }

    private static float ReadFloat(ReadOnlySpan<byte> track, ref int at)
    {
        if (at + 4 > track.Length) throw new InvalidDataException("the input track ends inside a frame");
        float v = BinaryPrimitives.ReadSingleLittleEndian(track[at..]);
        at += 4;
        return v;
    }

    private static int ReadZigZag(ReadOnlySpan<byte> track, ref int at)
    {
        uint u = ReadVarint(track, ref at);
        return (int)(u >> 1) ^ -(int)(u & 1);
    }

    private static uint ReadVarint(ReadOnlySpan<byte> track, ref int at)
    {
        uint result = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            if (at >= track.Length) throw new InvalidDataException("the input track ends inside a frame");
            byte b = track[at++];
            result |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return result;
        }
        throw new InvalidDataException("a number in the input track is too long");
    }
}
