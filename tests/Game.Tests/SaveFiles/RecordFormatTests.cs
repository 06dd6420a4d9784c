using LinhaViva.Game.Scene.SaveFiles;
using static LinhaViva.Game.Tests.SaveFiles.Fixtures;

namespace LinhaViva.Game.Tests.SaveFiles;

public class RecordFormatTests
{
    public static TheoryData<string> Kinds => new(Fixtures.All().Select(f => f.Name));

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Writer_produces_the_hand_derived_bytes_and_they_read_back_to_the_same_values_and_bytes(string kind)
    {
        var (_, layout, values, expected) = Get(kind);

        var written = NrbfRecordWriter.Encode(layout, values);
        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(written));

        var decoded = RecordDecoder.Decode(expected, layout);
        Assert.True(decoded.Ok, decoded.Error);
        Assert.Same(layout, decoded.Layout);
        Assert.Equal(values, decoded.Values);
        Assert.Equal(expected, NrbfRecordWriter.Encode(layout, decoded.Values));
    }

    [Fact]
    public void Typed_records_keep_every_member_through_a_round_trip()
    {
        var store = VehicleDataStore.FromMembers(RecordDecoder.Decode(VehicleDataStoreBytes, VehicleDataStore.Layout).Values);
        Assert.Equal([0, 1, 1], store.busLockedAlim);
        Assert.Equal([1], store.busLockedLig);
        Assert.Empty(store.busLockedExp);
        Assert.Equal([0, 0], store.busLockedFret);
        Assert.Equal(("pc", Device), (store.nameDevice, store.deviceID));

        var profile = DataPerfilCompany.FromMembers(RecordDecoder.Decode(DataPerfilCompanyBytes, DataPerfilCompany.Layout).Values);
        Assert.Equal((Device, 3, 1, 7, 12, 2),
            (profile.deviceID, profile.tripsOnline, profile.bonusRescue, profile.allTrips, profile.highBrakes, profile.penaltys));
    }

    // The length prefix counts UTF-8 bytes, seven bits a byte, low group first.
    [Theory]
    [InlineData(127, "7F")]
    [InlineData(128, "8001")]
    [InlineData(300, "AC02")]
    [InlineData(16384, "808001")]
    public void Long_strings_get_a_seven_bit_length_prefix(int length, string prefix)
    {
        var id = new string('x', length);
        var bytes = NrbfRecordWriter.Encode(RecordLayouts.PlayerData, [1f, id]);

        // In the fixture the string record (06, id 3, prefix 20, 32 bytes) is followed only by the message end.
        var at = PlayerDataBytes.Length - 1 - 32 - 1 - 4 - 1;
        Assert.Equal("0603000000" + prefix, Convert.ToHexString(bytes, at, 5 + prefix.Length / 2));
        var back = RecordDecoder.Decode(bytes, RecordLayouts.PlayerData);
        Assert.True(back.Ok, back.Error);
        Assert.Equal(id, back.Values[1]);
    }

    [Fact]
    public void Null_strings_are_written_as_object_null_and_take_no_id()
    {
        var bytes = NrbfRecordWriter.Encode(RecordLayouts.VehicleData, [50f, null, Device]);
        // fuelBus, then 0A for nameDevice, then deviceID as string id 3 (not 4).
        var expectedTail = Cat(Hex("00004842 0A 06 03000000 20"), A(Device), Hex("0B"));
        Assert.Equal(Convert.ToHexString(expectedTail), Convert.ToHexString(bytes[^expectedTail.Length..]));
        Assert.Equal([50f, null, Device], RecordDecoder.Decode(bytes, RecordLayouts.VehicleData).Values);
    }

    public static TheoryData<string, byte[], object?[]> OtherWriters()
    {
        var core = RecordLibraries.First;
        var data = new TheoryData<string, byte[], object?[]>();
        // Every file below is one of the five records; the decoder is told all five and picks by class name.

        data.Add("other root, library and string ids", new RawNrbf().Header(7).Library(40, core)
            .Class(7, RecordLayouts.PlayerData, 40).Float(12.5f).String(1000, Device).End().ToArray(), [12.5f, Device]);

        data.Add("an unused library before the used one", new RawNrbf().Header(1)
            .Library(2, "Some.Other, Version=1.2.3.4, Culture=neutral, PublicKeyToken=null").Library(3, core)
            .Class(1, RecordLayouts.PlayerData, 3).Float(1f).String(4, Device).End().ToArray(), [1f, Device]);

        // The formatter writes one string instance met twice as a reference to the first.
        data.Add("one string shared by two members", new RawNrbf().Header(1).Library(2, core)
            .Class(1, RecordLayouts.VehicleData, 2).Float(80f).String(3, "same").Reference(3).End().ToArray(), [80f, "same", "same"]);

        data.Add("a string placed after the class record", new RawNrbf().Header(1).Library(2, core)
            .Class(1, RecordLayouts.PlayerExp, 2).Int(1).Reference(9).Null().String(9, "2.0").End().ToArray(), [1, "2.0", null]);

        data.Add("arrays in another order, a null list", new RawNrbf().Header(1).Library(5, RecordLibraries.Second)
            .Class(1, RecordLayouts.VehicleDataStore, 5).Reference(20).Null().Reference(10).Reference(30).Null().String(40, Device)
            .IntArray(30, 9).IntArray(10, 0, 0).IntArray(20, 1, 0, 1).End().ToArray(),
            [new[] { 1, 0, 1 }, Array.Empty<int>(), new[] { 0, 0 }, new[] { 9 }, null, Device]);
        return data;
    }

    [Theory]
    [MemberData(nameof(OtherWriters))]
    public void A_file_laid_out_differently_by_another_writer_with_the_same_names_loads(string why, byte[] bytes, object?[] expected)
    {
        var decoded = RecordDecoder.Decode(bytes, RecordLayouts.All);
        Assert.True(decoded.Ok, $"{why}: {decoded.Error}");
        Assert.Equal(expected, decoded.Values);
    }

    public static TheoryData<string, RecordLayout, object?[]> WrongLayouts()
    {
        var p = RecordLayouts.PlayerData;
        var (money, id) = (new RecordMember("moneyPlayer", MemberKind.Single), new RecordMember("deviceID", MemberKind.String));
        return new TheoryData<string, RecordLayout, object?[]>
        {
            { "another class", new RecordLayout(p.LibraryName, "MoneyController+PlayerExp", money, id), [1f, Device] },
            { "a renamed member", new RecordLayout(p.LibraryName, p.ClassName, money with { Name = "money" }, id), [1f, Device] },
            { "members swapped", new RecordLayout(p.LibraryName, p.ClassName, id, money), [Device, 1f] },
            { "a member more", new RecordLayout(p.LibraryName, p.ClassName, money, id, new("extra", MemberKind.Int32)), [1f, Device, 3] },
            { "a member less", new RecordLayout(p.LibraryName, p.ClassName, money), [1f] },
            { "money as Int32", new RecordLayout(p.LibraryName, p.ClassName, money with { Kind = MemberKind.Int32 }, id), [35100, Device] },
            { "device as an array", new RecordLayout(p.LibraryName, p.ClassName, money, id with { Kind = MemberKind.Int32Array }), [1f, new[] { 1 }] },
        };
    }

    [Theory]
    [MemberData(nameof(WrongLayouts))]
    public void A_record_whose_class_or_members_differ_is_refused(string why, RecordLayout written, object?[] values)
    {
        var decoded = RecordDecoder.Decode(NrbfRecordWriter.Encode(written, values), RecordLayouts.PlayerData);
        Assert.False(decoded.Ok, why);
        Assert.Empty(decoded.Values);
        Assert.False(string.IsNullOrEmpty(decoded.Error));
    }

    [Theory]
    [InlineData(RecordLibraries.Second)]
    [InlineData("LinhaViva.Core, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null")]
    [InlineData("Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null")]
    public void A_record_written_by_another_program_under_another_library_name_loads(string library)
    {
        var p = RecordLayouts.PlayerData;
        var written = new RecordLayout(library, p.ClassName, p.Members.ToArray());
        var decoded = RecordDecoder.Decode(NrbfRecordWriter.Encode(written, [123835.5f, Device]), p);
        Assert.True(decoded.Ok, decoded.Error);
        Assert.Equal([123835.5f, Device], decoded.Values);
        // Ours are still written under our own name.
        Assert.Equal(Fixtures.PlayerDataBytes, NrbfRecordWriter.Encode(p, [35100f, Device]));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_money_or_fuel_amount_that_is_not_a_number_is_refused(float amount)
    {
        var decoded = RecordDecoder.Decode(NrbfRecordWriter.Encode(RecordLayouts.VehicleData, [amount, "pc", Device]), RecordLayouts.VehicleData);
        Assert.False(decoded.Ok);
        Assert.Contains("fuelBus", decoded.Error);
    }

    [Fact]
    public void A_list_of_another_element_type_is_refused()
    {
        // busLockedAlim declared and stored as a Single array.
        var raw = new RawNrbf().Header(1).Library(2, RecordLibraries.Second).Byte(5).Int(1).Text(RecordLayouts.VehicleDataStore.ClassName).Int(6);
        foreach (var m in RecordLayouts.VehicleDataStore.Members) raw.Text(m.Name);
        raw.Byte(7, 7, 7, 7, 1, 1).Byte(11, 8, 8, 8).Int(2)
            .Reference(3).Reference(4).Reference(5).Reference(6).Null().Null()
            .Byte(15).Int(3).Int(1).Byte(11).Float(1f).IntArray(4).IntArray(5).IntArray(6).End();
        var decoded = RecordDecoder.Decode(raw.ToArray(), RecordLayouts.VehicleDataStore);
        Assert.False(decoded.Ok);
        Assert.Contains("busLockedAlim", decoded.Error);
    }

    [Fact]
    public void Oversized_input_is_refused_before_decoding_and_a_huge_claimed_array_is_not_allocated()
    {
        var padded = Cat(PlayerDataBytes, new byte[RecordDecoder.MaxFileBytes]);
        Assert.Contains("more than", RecordDecoder.Decode(padded, RecordLayouts.PlayerData).Error);

        // A small file whose first list claims a billion elements.
        var liar = new RawNrbf().Header(1).Library(2, RecordLibraries.Second).Class(1, RecordLayouts.VehicleDataStore, 2)
            .Reference(3).Null().Null().Null().Null().Null().Byte(15).Int(3).Int(1_000_000_000).Byte(8).Int(1).End().ToArray();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var decoded = RecordDecoder.Decode(liar, RecordLayouts.VehicleDataStore);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.False(decoded.Ok);
        Assert.True(allocated < 16 * 1024 * 1024, $"decoding allocated {allocated} bytes");
    }

    [Theory]
    [InlineData("00")]
    [InlineData("0B")]
    [InlineData("0000000000")]
    public void Bytes_after_the_message_end_are_refused(string tail)
    {
        var decoded = RecordDecoder.Decode(Cat(PlayerDataBytes, Hex(tail)), RecordLayouts.PlayerData);
        Assert.False(decoded.Ok);
        Assert.Contains("stray", decoded.Error);
    }

    [Fact]
    public void A_stream_whose_root_is_not_a_class_is_refused()
    {
        var justAString = new RawNrbf().Header(1).String(1, "hello").End().ToArray();
        Assert.False(RecordDecoder.Decode(justAString, RecordLayouts.PlayerData).Ok);
        Assert.False(RecordDecoder.Decode([], RecordLayouts.PlayerData).Ok);
        Assert.False(RecordDecoder.Decode(A("{\"moneyPlayer\":1}"), RecordLayouts.PlayerData).Ok);
    }
}
