using Google.Protobuf;

namespace Kestrel.Tools.GameServer;

/// <summary>What the server tells the player after a start or a move (the message reversi.MatchState).</summary>
public sealed class MatchState
{
    public long Seed;
    public int[] Cells = [];
    public List<int> Legal = [];
    public int YourCell = -1;
    public List<int> YourFlips = [];
    public List<int> ServerCells = [];
    public List<int> ServerFlips = [];
    public ReversiResult Result;
    public string Error = "";
}

/// <summary>
/// The protobuf bodies of the Reversi messages, written by hand against game/protos/net/reversi.proto with the
/// field numbers it gives; proto3 rules: zero values are left out, repeated numbers are packed.
/// </summary>
public static class ReversiWire
{
    public static byte[] LoginReply(int playerId, string name)
    {
        using var body = new MemoryStream();
        using (var o = new CodedOutputStream(body, leaveOpen: true))
        {
            Int(o, 1, playerId);
            Text(o, 2, name);
        }
        return body.ToArray();
    }

    public static byte[] Encode(MatchState s)
    {
        using var body = new MemoryStream();
        using (var o = new CodedOutputStream(body, leaveOpen: true))
        {
            if (s.Seed != 0)
            {
                o.WriteTag(1, WireFormat.WireType.Varint);
                o.WriteInt64(s.Seed);
            }
            Packed(o, 2, s.Cells);
            Packed(o, 3, s.Legal);
            Int(o, 4, s.YourCell);
            Packed(o, 5, s.YourFlips);
            Packed(o, 6, s.ServerCells);
            Packed(o, 7, s.ServerFlips);
            Int(o, 8, (int)s.Result);
            Text(o, 9, s.Error);
        }
        return body.ToArray();
    }

    /// <summary>The string of field 1 (reversi.Login's name); other fields are passed over.</summary>
    public static string ReadName(byte[] body)
    {
        using var input = new CodedInputStream(body);
        var name = "";
        for (uint tag; (tag = input.ReadTag()) != 0;)
        {
            if (tag == WireFormat.MakeTag(1, WireFormat.WireType.LengthDelimited)) name = input.ReadString();
            else input.SkipLastField();
        }
        return name;
    }

    /// <summary>The int32 of field 1 (reversi.Move's cell); 0 when left out, as proto3 reads it.</summary>
    public static int ReadCell(byte[] body)
    {
        using var input = new CodedInputStream(body);
        int cell = 0;
        for (uint tag; (tag = input.ReadTag()) != 0;)
        {
            if (tag == WireFormat.MakeTag(1, WireFormat.WireType.Varint)) cell = input.ReadInt32();
            else input.SkipLastField();
        }
        return cell;
    }

    static void Int(CodedOutputStream o, int field, int value)
    {
        if (value == 0) return;
        o.WriteTag(field, WireFormat.WireType.Varint);
        o.WriteInt32(value);
    }

    static void Text(CodedOutputStream o, int field, string value)
    {
        if (value.Length == 0) return;
        o.WriteTag(field, WireFormat.WireType.LengthDelimited);
        o.WriteString(value);
    }

    static void Packed(CodedOutputStream o, int field, IReadOnlyCollection<int> values)
    {
        if (values.Count == 0) return;
        int size = values.Sum(CodedOutputStream.ComputeInt32Size);
        o.WriteTag(field, WireFormat.WireType.LengthDelimited);
        o.WriteLength(size);
        foreach (var v in values) o.WriteInt32(v);
    }
}
