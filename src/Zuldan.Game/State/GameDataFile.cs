using System.Text;
using Zuldan.Engine.Diagnostics;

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
        using var payload = new MemoryStream();
        using (var w = new BinaryWriter(payload, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(d.isGameStartedFirstTime);
            w.Write(d.levelsNumber);
            w.Write(d.coins);
            w.Write(d.currentLevel);
            w.Write(d.playerIncurrentLevelScore);
            w.Write(d.levelScore.Length);
            foreach (var s in d.levelScore) w.Write(s);
            w.Write(d.levelLock.Length);
            foreach (var l in d.levelLock) w.Write(l);
            w.Write(d.allowedVideoRewardNum);
            w.Write(d.findedNormalWordsNum);
            w.Write(d.findedExtraWordsNum);
            w.Write(d.curExtraWordProgress);
            w.Write(d.lastLevelCompletedNumber);
            w.Write(d.lastClaimDailyRewardServerTime);
            w.Write(d.hasLevelUpReward);
            w.Write(d.curAppVersion ?? "");
        }
        var body = payload.ToArray();
        var file = new byte[HeaderSize + body.Length];
        BitConverter.TryWriteBytes(file.AsSpan(0), Magic);
        BitConverter.TryWriteBytes(file.AsSpan(4), Version);
        BitConverter.TryWriteBytes(file.AsSpan(6), (ushort)0);
        BitConverter.TryWriteBytes(file.AsSpan(8), body.Length);
        BitConverter.TryWriteBytes(file.AsSpan(12), Crc32.Compute(body));
        body.CopyTo(file, HeaderSize);
        return file;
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

    /// <summary>
    /// Writes a temporary file beside the record, flushes it to disk and renames it over the record, so a
    /// crash at any point leaves either the old record or the new one, never half of one. Throws on failure.
    /// </summary>
    public static void Write(string path, GameData d)
    {
        var bytes = Encode(d);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = path + ".tmp";
        try
        {
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }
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
