using System.Buffers.Binary;
using System.Text;
using Zuldan.Engine.Diagnostics;
using Zuldan.Engine.Storage;

namespace Zuldan.Game.State;

/// <summary>
/// The binary form of the game data record and its safe write.
/// <para>Layout (little-endian): magic "ZGDR", u16 format version (1), u16 reserved (0), i32 payload length,
/// u32 CRC-32 (IEEE) of the payload, then the payload: the fifteen fields in record order — bools as one
/// byte, ints, floats and longs in their natural widths, the float and bool arrays as an i32 count followed
/// by the elements (bools one byte each), the version text as a length-prefixed UTF-8 string.</para>
/// A file that is short, long, garbled or of another version reads as nothing, so the backup copy can step in.
/// </summary>
public static class GameDataFile
{
    public const uint Magic = 0x5244475A; // "ZGDR" read as a little-endian u32
    public const ushort Version = 1;
    public const int HeaderSize = 16;

    public static byte[] Encode(GameData d)
    {
        var buffer = Array.Empty<byte>();
        return EncodeInto(ref buffer, d).ToArray();
    }

    /// <summary>The record's bytes in <paramref name="buffer"/>, grown when it is too small; no other allocation.</summary>
    public static ReadOnlySpan<byte> EncodeInto(ref byte[] buffer, GameData d)
    {
        var version = d.curAppVersion ?? "";
        var versionBytes = Encoding.UTF8.GetByteCount(version);
        var bodyLength = 1 + 4 + 4 + 4 + 4
            + 4 + 4 * d.levelScore.Length
            + 4 + d.levelLock.Length
            + 4 * 5 + 8 + 1
            + Length7Bit(versionBytes) + versionBytes;
        var total = HeaderSize + bodyLength;
        if (buffer.Length < total) buffer = new byte[Math.Max(total, buffer.Length * 2)];
        var file = buffer.AsSpan(0, total);
        var body = file[HeaderSize..];
        var at = 0;
        body[at++] = d.isGameStartedFirstTime ? (byte)1 : (byte)0;
        at = PutInt(body, at, d.levelsNumber);
        at = PutInt(body, at, d.coins);
        at = PutInt(body, at, d.currentLevel);
        BinaryPrimitives.WriteSingleLittleEndian(body[at..], d.playerIncurrentLevelScore);
        at += 4;
        at = PutInt(body, at, d.levelScore.Length);
        foreach (var score in d.levelScore)
        {
            BinaryPrimitives.WriteSingleLittleEndian(body[at..], score);
            at += 4;
        }
        at = PutInt(body, at, d.levelLock.Length);
        foreach (var locked in d.levelLock) body[at++] = locked ? (byte)1 : (byte)0;
        at = PutInt(body, at, d.allowedVideoRewardNum);
        at = PutInt(body, at, d.findedNormalWordsNum);
        at = PutInt(body, at, d.findedExtraWordsNum);
        at = PutInt(body, at, d.curExtraWordProgress);
        at = PutInt(body, at, d.lastLevelCompletedNumber);
        BinaryPrimitives.WriteInt64LittleEndian(body[at..], d.lastClaimDailyRewardServerTime);
        at += 8;
        body[at++] = d.hasLevelUpReward ? (byte)1 : (byte)0;
        // The text as BinaryWriter writes it: its UTF-8 length in 7-bit groups, then the bytes.
        for (var n = (uint)versionBytes; ; n >>= 7)
        {
            if (n < 0x80)
            {
                body[at++] = (byte)n;
                break;
            }
            body[at++] = (byte)(n | 0x80);
        }
        at += Encoding.UTF8.GetBytes(version, body[at..]);

        BinaryPrimitives.WriteUInt32LittleEndian(file, Magic);
        BinaryPrimitives.WriteUInt16LittleEndian(file[4..], Version);
        BinaryPrimitives.WriteUInt16LittleEndian(file[6..], 0);
        BinaryPrimitives.WriteInt32LittleEndian(file[8..], bodyLength);
        BinaryPrimitives.WriteUInt32LittleEndian(file[12..], Crc32.Compute(body));
        return file;
    }

    private static int PutInt(Span<byte> body, int at, int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(body[at..], value);
        return at + 4;
    }

    private static int Length7Bit(int n)
    {
        var count = 1;
        for (var v = (uint)n; v >= 0x80; v >>= 7) count++;
        return count;
    }

    /// <summary>The record in <paramref name="bytes"/>, or null when they are not a whole, intact record.</summary>
    public static GameData? Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < HeaderSize) return null;
        if (BitConverter.ToUInt32(bytes[..4]) != Magic) return null;
        if (BitConverter.ToUInt16(bytes[4..6]) != Version) return null;
        var length = BitConverter.ToInt32(bytes[8..12]);
        if (length < 0 || length != bytes.Length - HeaderSize) return null;
        var body = bytes[HeaderSize..];
        if (Crc32.Compute(body) != BitConverter.ToUInt32(bytes[12..16])) return null;
        try
        {
            using var r = new BinaryReader(new MemoryStream(body.ToArray()), Encoding.UTF8);
            var d = new GameData
            {
                isGameStartedFirstTime = r.ReadBoolean(),
                levelsNumber = r.ReadInt32(),
                coins = r.ReadInt32(),
                currentLevel = r.ReadInt32(),
                playerIncurrentLevelScore = r.ReadSingle(),
            };
            var scores = ReadCount(r, 4);
            d.levelScore = new float[scores];
            for (var i = 0; i < scores; i++) d.levelScore[i] = r.ReadSingle();
            var locks = ReadCount(r, 1);
            d.levelLock = new bool[locks];
            for (var i = 0; i < locks; i++) d.levelLock[i] = r.ReadBoolean();
            d.allowedVideoRewardNum = r.ReadInt32();
            d.findedNormalWordsNum = r.ReadInt32();
            d.findedExtraWordsNum = r.ReadInt32();
            d.curExtraWordProgress = r.ReadInt32();
            d.lastLevelCompletedNumber = r.ReadInt32();
            d.lastClaimDailyRewardServerTime = r.ReadInt64();
            d.hasLevelUpReward = r.ReadBoolean();
            d.curAppVersion = r.ReadString();
            return r.BaseStream.Position == r.BaseStream.Length ? d : null;
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or FormatException or ArgumentException)
        {
            return null;
        }
    }

    // A count that promises more elements than bytes remain is garbage, not a reason to allocate gigabytes.
    private static int ReadCount(BinaryReader r, int elementSize)
    {
        var n = r.ReadInt32();
        if (n < 0 || (long)n * elementSize > r.BaseStream.Length - r.BaseStream.Position) throw new FormatException("bad array length");
        return n;
    }

    /// <summary>Reads the record file; null when it is missing or not a whole record.</summary>
    public static GameData? Read(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            return Decode(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Game data could not be read: {e.Message}");
            return null;
        }
    }

    // The record is written from the main thread only: one buffer and one file, kept between saves.
    private static byte[] buffer = [];
    private static DeferredFile? file;
    private static string? filePathAsGiven;

    /// <summary>
    /// Writes a temporary file beside the record and renames it over the record before returning, so a kill
    /// at any point leaves either the old record or the new one, never half of one; the flush to the disk
    /// follows on the background worker (a power loss that tears the record is what the backup copy is for).
    /// Throws on failure.
    /// </summary>
    public static void Write(string path, GameData d)
    {
        var bytes = EncodeInto(ref buffer, d);
        if (file == null || !string.Equals(path, filePathAsGiven, StringComparison.Ordinal))
        {
            file = new DeferredFile(path, keepSafeCopy: false);
            filePathAsGiven = path;
        }
        file.Write(bytes);
    }

    /// <summary>Waits until the last record written is on the disk.</summary>
    public static bool WaitDurable(TimeSpan timeout) => file?.WaitDurable(timeout) ?? true;
}

/// <summary>CRC-32 (IEEE 802.3, reflected, polynomial 0xEDB88320), as used by zip and PNG.</summary>
public static class Crc32
{
    private static readonly uint[] Table = BuildTable();

    private static uint[] BuildTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            var c = i;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        return t;
    }

    public static uint Compute(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return ~crc;
    }
}
