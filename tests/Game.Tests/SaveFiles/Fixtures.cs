using System.Text;
using LinhaViva.Game.Scene.SaveFiles;

namespace LinhaViva.Game.Tests.SaveFiles;

/// <summary>
/// Expected bytes of the five records, worked out by hand from the binary-format description
/// (record numbers, field order, little-endian integers, 7-bit length prefixes counted by hand);
/// <see cref="A"/> only spells out ASCII text, every length byte before it is written here.
/// </summary>
internal static class Fixtures
{
    public const string Device = "0123456789abcdef0123456789abcdef";

    public static byte[] Hex(string hex) => Convert.FromHexString(string.Concat(hex.Where(Uri.IsHexDigit)));
    public static byte[] A(string ascii) => Encoding.ASCII.GetBytes(ascii);
    public static byte[] Cat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    // Shared opening: header and the library record.
    //   00                      record 0, SerializationHeader
    //   01 00 00 00             root id 1
    //   FF FF FF FF             header id -1
    //   01 00 00 00 00 00 00 00 major 1, minor 0
    //   0C                      record 12, BinaryLibrary
    //   02 00 00 00             library id 2
    //   45 / 46                 name length 69 ("LinhaViva.Core" 14 + ", Version=0.0.0.0" 17
    //                           + ", Culture=neutral" 17 + ", PublicKeyToken=null" 21) / 70
    private static byte[] Opening(bool store) => Cat(
        Hex("00 01000000 FFFFFFFF 01000000 00000000"),
        Hex("0C 02000000"),
        store ? Cat(Hex("46"), A("LinhaViva.Store, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null"))
              : Cat(Hex("45"), A("LinhaViva.Core, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null")));

    private static byte[] DeviceString(int id) => Cat(Hex("06"), BitConverter.GetBytes(id), Hex("20"), A(Device));

    // PlayerData { moneyPlayer = 35100, deviceID = Device }
    //   05                   record 5, ClassWithMembersAndTypes
    //   01 00 00 00          object id 1
    //   1A "MoneyController+PlayerData"   (15 + 1 + 10 = 26)
    //   02 00 00 00          two members
    //   0B "moneyPlayer"     08 "deviceID"
    //   00 01                BinaryType: Primitive, String
    //   0B                   PrimitiveType Single (for moneyPlayer; String needs none)
    //   02 00 00 00          library id 2
    //   00 1C 09 47          35100f = 0x47091C00 (exponent 142, mantissa 0x091C00)
    //   06 03 00 00 00 20 .. BinaryObjectString id 3, 32 bytes
    //   0B                   MessageEnd
    public static readonly byte[] PlayerDataBytes = Cat(Opening(false),
        Hex("05 01000000 1A"), A("MoneyController+PlayerData"), Hex("02000000"),
        Hex("0B"), A("moneyPlayer"), Hex("08"), A("deviceID"),
        Hex("00 01  0B  02000000"),
        Hex("001C0947"), DeviceString(3),
        Hex("0B"));

    // PlayerExp { oneExperience = 1, lastVersionInit = "1.0.0", deviceID }
    //   19 "MoneyController+PlayerExp" (25); 0D "oneExperience"; 0F "lastVersionInit"; 08 "deviceID"
    //   types 00 01 01, extra 08 (Int32); value 1; strings get ids 3 and 4 in member order
    public static readonly byte[] PlayerExpBytes = Cat(Opening(false),
        Hex("05 01000000 19"), A("MoneyController+PlayerExp"), Hex("03000000"),
        Hex("0D"), A("oneExperience"), Hex("0F"), A("lastVersionInit"), Hex("08"), A("deviceID"),
        Hex("00 01 01  08  02000000"),
        Hex("01000000"), Hex("06 03000000 05"), A("1.0.0"), DeviceString(4),
        Hex("0B"));

    // DataPerfilCompany { deviceID, tripsOnline 3, bonusRescue 1, allTrips 7, highBrakes 12, penaltys 2 }
    //   21 "MoneyController+DataPerfilCompany" (15 + 1 + 17 = 33)
    //   types 01 00 00 00 00 00, extra 08 x5; the string comes first, so it is id 3
    public static readonly byte[] DataPerfilCompanyBytes = Cat(Opening(false),
        Hex("05 01000000 21"), A("MoneyController+DataPerfilCompany"), Hex("06000000"),
        Hex("08"), A("deviceID"), Hex("0B"), A("tripsOnline"), Hex("0B"), A("bonusRescue"),
        Hex("08"), A("allTrips"), Hex("0A"), A("highBrakes"), Hex("08"), A("penaltys"),
        Hex("01 00 00 00 00 00  08 08 08 08 08  02000000"),
        DeviceString(3), Hex("03000000 01000000 07000000 0C000000 02000000"),
        Hex("0B"));

    // VehicleData { fuelBus 2.5, nameDevice "Ônibus PC", deviceID }
    //   19 "ControlScenes+VehicleData" (13 + 1 + 11 = 25)
    //   2.5f = 0x40200000; "Ônibus PC" is 9 characters but 10 UTF-8 bytes (Ô = C3 94): length 0A
    public static readonly byte[] VehicleDataBytes = Cat(Opening(false),
        Hex("05 01000000 19"), A("ControlScenes+VehicleData"), Hex("03000000"),
        Hex("07"), A("fuelBus"), Hex("0A"), A("nameDevice"), Hex("08"), A("deviceID"),
        Hex("00 01 01  0B  02000000"),
        Hex("00002040"), Hex("06 03000000 0A C394"), A("nibus PC"), DeviceString(4),
        Hex("0B"));

    // VehicleDataStore { alim [0,1,1], lig [1], exp [], fret [0,0], nameDevice "pc", deviceID }
    //   20 "StoreController+VehicleDataStore" (15 + 1 + 16 = 32), second library
    //   types 07 07 07 07 01 01 (PrimitiveArray x4, String x2), extra 08 x4 (arrays of Int32)
    //   arrays are MemberReference (09) ids 3..6 as met, strings then take 7 and 8;
    //   after the class: ArraySinglePrimitive (0F) id, length, 08, items — in the order referenced
    public static readonly byte[] VehicleDataStoreBytes = Cat(Opening(true),
        Hex("05 01000000 20"), A("StoreController+VehicleDataStore"), Hex("06000000"),
        Hex("0D"), A("busLockedAlim"), Hex("0C"), A("busLockedLig"), Hex("0C"), A("busLockedExp"),
        Hex("0D"), A("busLockedFret"), Hex("0A"), A("nameDevice"), Hex("08"), A("deviceID"),
        Hex("07 07 07 07 01 01  08 08 08 08  02000000"),
        Hex("09 03000000  09 04000000  09 05000000  09 06000000"),
        Hex("06 07000000 02"), A("pc"), DeviceString(8),
        Hex("0F 03000000 03000000 08  00000000 01000000 01000000"),
        Hex("0F 04000000 01000000 08  01000000"),
        Hex("0F 05000000 00000000 08"),
        Hex("0F 06000000 02000000 08  00000000 00000000"),
        Hex("0B"));

    public static PlayerData PlayerDataRecord() => new() { moneyPlayer = 35100f, deviceID = Device };
    public static PlayerExp PlayerExpRecord() => new() { oneExperience = 1, lastVersionInit = "1.0.0", deviceID = Device };
    public static DataPerfilCompany ProfileRecord() => new()
    {
        deviceID = Device, tripsOnline = 3, bonusRescue = 1, allTrips = 7, highBrakes = 12, penaltys = 2,
    };
    public static VehicleData VehicleRecord() => new() { fuelBus = 2.5f, nameDevice = "Ônibus PC", deviceID = Device };
    public static VehicleDataStore StoreRecord() => new()
    {
        busLockedAlim = [0, 1, 1], busLockedLig = [1], busLockedExp = [], busLockedFret = [0, 0],
        nameDevice = "pc", deviceID = Device,
    };

    /// <summary>Each record kind: its layout, its fixture record as member values, and the expected bytes.</summary>
    public static IEnumerable<(string Name, RecordLayout Layout, object?[] Values, byte[] Bytes)> All()
    {
        yield return ("PlayerData", RecordLayouts.PlayerData, PlayerDataRecord().MemberValues(), PlayerDataBytes);
        yield return ("PlayerExp", RecordLayouts.PlayerExp, PlayerExpRecord().MemberValues(), PlayerExpBytes);
        yield return ("DataPerfilCompany", RecordLayouts.DataPerfilCompany, ProfileRecord().MemberValues(), DataPerfilCompanyBytes);
        yield return ("VehicleData", RecordLayouts.VehicleData, VehicleRecord().MemberValues(), VehicleDataBytes);
        yield return ("VehicleDataStore", RecordLayouts.VehicleDataStore, StoreRecord().MemberValues(), VehicleDataStoreBytes);
    }

    public static (string Name, RecordLayout Layout, object?[] Values, byte[] Bytes) Get(string name) => All().Single(f => f.Name == name);
}

/// <summary>Raw record bytes for files as another writer could lay them out.</summary>
internal sealed class RawNrbf
{
    private readonly MemoryStream _s = new();

    public RawNrbf Byte(params byte[] b) { _s.Write(b); return this; }
    public RawNrbf Int(int v) { _s.Write(BitConverter.GetBytes(v)); return this; }
    public RawNrbf Float(float v) { _s.Write(BitConverter.GetBytes(v)); return this; }

    public RawNrbf Text(string s)
    {
        var b = Encoding.UTF8.GetBytes(s);
        var n = (uint)b.Length;
        while (n >= 0x80) { _s.WriteByte((byte)(n | 0x80)); n >>= 7; }
        _s.WriteByte((byte)n);
        _s.Write(b);
        return this;
    }

    public RawNrbf Header(int root) => Byte(0).Int(root).Int(-1).Int(1).Int(0);
    public RawNrbf Library(int id, string name) => Byte(12).Int(id).Text(name);
    public RawNrbf String(int id, string s) => Byte(6).Int(id).Text(s);
    public RawNrbf Reference(int id) => Byte(9).Int(id);
    public RawNrbf Null() => Byte(10);
    public RawNrbf IntArray(int id, params int[] items)
    {
        Byte(15).Int(id).Int(items.Length).Byte(8);
        foreach (var x in items) Int(x);
        return this;
    }
    public RawNrbf End() => Byte(11);

    /// <summary>A ClassWithMembersAndTypes record for a layout: names, binary types and extra info as the layout says.</summary>
    public RawNrbf Class(int id, RecordLayout layout, int libraryId)
    {
        Byte(5).Int(id).Text(layout.ClassName).Int(layout.Members.Count);
        foreach (var m in layout.Members) Text(m.Name);
        foreach (var m in layout.Members) Byte(m.Kind switch { MemberKind.String => (byte)1, MemberKind.Int32Array => (byte)7, _ => (byte)0 });
        foreach (var m in layout.Members)
            if (m.Kind != MemberKind.String) Byte(m.Kind == MemberKind.Single ? (byte)11 : (byte)8);
        return Int(libraryId);
    }

    public byte[] ToArray() => _s.ToArray();
}
