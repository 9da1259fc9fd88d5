/*
 * Checks the binary form of an OnlinePlayerInfor card, which Tuvo and PlayerCardCodec write as an
 * NRBF stream. The tests take four angles: a round trip, a reading by NrbfDecoder, exact bytes at
 * chosen places, and payloads that were changed or cut and must decode to null. OwnCard supplies
 * the sample for most of them. The byte helpers find their places by searching for known names or
 * record starts and then walking by record size, so they rely on the sample having a name, a
 * picture and strings short enough for a one-byte length.
 */
using System.Formats.Nrbf;
using System.Text;
using MyPvP;

namespace Ironvale.Game.Tests.Online;

/// <summary>
/// Test classes in one xunit collection do not run in parallel with each other.
/// </summary>
[Collection("Game")]
public sealed class PlayerCardTests
{
    /// <summary>
    /// Each call builds a new card with new arrays, so a test may change its copy freely. The nine
    /// integers all differ, which lets a test catch two swapped members. Name and picture must stay
    /// non-null: they take object ids, and the ids searched for below (4, 9, -10 to -15) depend on
    /// that.
    /// </summary>
    internal static OnlinePlayerInfor OwnCard() => new()
    {
        playerName = "Ann", avatarID = "https://pictures.example/a.png", countryCode = CountryCode.VN, maxPower = 12, score = 3400,
        onlineAreaPoint = 5, onlineRank = RankingEnum.Platinum, onlineLeague = 77, life = 2, coin = 150, population = 9,
        difficulty = 1, tire = 3,
        listNameTeam = new[] { Unit.Type.GIANT, Unit.Type.DUDOZEDI, Unit.Type.VOZIRERE, Unit.Type.ZUZUDIVARE, Unit.Type.ARCHER, Unit.Type.MINER },
        listSkinTeam = new[] { "Frost", "Ember", "Iron", "Moss", "Gold", "Dusk" },
    };

    private static void SameCard(OnlinePlayerInfor a, OnlinePlayerInfor b)
    {
        Assert.Equal((a.playerName, a.avatarID, a.countryCode, a.maxPower, a.score, a.onlineAreaPoint, a.onlineRank),
            (b.playerName, b.avatarID, b.countryCode, b.maxPower, b.score, b.onlineAreaPoint, b.onlineRank));
        Assert.Equal((a.onlineLeague, a.life, a.coin, a.population, a.difficulty, a.tire),
            (b.onlineLeague, b.life, b.coin, b.population, b.difficulty, b.tire));
        // The arrays are compared apart from the tuples, since tuple equality would compare them
        // by reference and fail on a decoded copy.
        Assert.Equal(a.listNameTeam, b.listNameTeam);
        Assert.Equal(a.listSkinTeam, b.listSkinTeam);
    }

    [Fact]
    public void Cards_round_trip_through_the_helpers()
    {
        // Three shapes: every member set, all defaults, and a skin array that holds a run of three
        // nulls as well as a single null at the end. The nulls must come back at the same indexes.
        foreach (var card in new[] { OwnCard(), new OnlinePlayerInfor(), new OnlinePlayerInfor { playerName = "Same", listSkinTeam = new[] { "a", null!, null!, null!, "b", null! } } })
        {
            var back = Assert.IsType<OnlinePlayerInfor>(Tuvo.ByteArrayToObject(Tuvo.ObjectToByteArray(card)));
            SameCard(card, back);
        }
        var shared = new OnlinePlayerInfor { playerName = "Twin" };
        // Both members now hold the same string object, so the writer can store the second as a
        // reference to the first, and the reader must then resolve it.
        shared.avatarID = shared.playerName;
        var twin = (OnlinePlayerInfor)Tuvo.ByteArrayToObject(Tuvo.ObjectToByteArray(shared))!;
        Assert.Equal(("Twin", "Twin"), (twin.playerName, twin.avatarID));
    }

    [Fact]
    public void The_independent_reader_sees_the_class_its_members_and_values()
    {
        var bytes = Tuvo.ObjectToByteArray(OwnCard());
        // NrbfDecoder comes from System.Formats.Nrbf, so an error made alike in the codec's writer
        // and reader would still show here.
        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(bytes));
        Assert.Equal("OnlinePlayerInfor", root.TypeName.FullName);
        Assert.Equal(PlayerCardCodec.GameLibrary, root.TypeName.AssemblyName!.FullName);
        Assert.Equal(PlayerCardCodec.MemberNames, root.MemberNames);
        Assert.Equal("Ann", root.GetString("playerName"));
        Assert.Equal("https://pictures.example/a.png", root.GetString("avatarID"));
        Assert.Equal((12, 3400, 5, 77, 2, 150, 9, 1, 3),
            (root.GetInt32("maxPower"), root.GetInt32("score"), root.GetInt32("onlineAreaPoint"), root.GetInt32("onlineLeague"),
             root.GetInt32("life"), root.GetInt32("coin"), root.GetInt32("population"), root.GetInt32("difficulty"), root.GetInt32("tire")));

        // An enum member is stored as a class record of its own with one integer member, value__,
        // which is why it is read with GetClassRecord and not GetInt32.
        var country = root.GetClassRecord("countryCode")!;
        Assert.Equal(PlayerCardCodec.CountryTypeName, country.TypeName.FullName);
        Assert.Equal(PlayerCardCodec.BackendLibrary, country.TypeName.AssemblyName!.FullName);
        Assert.Equal(241, country.GetInt32("value__"));
        var rank = root.GetClassRecord("onlineRank")!;
        Assert.Equal(("MyPvP.RankingEnum", 3), (rank.TypeName.FullName, rank.GetInt32("value__")));
        Assert.False(country.Id.Equals(rank.Id));

        var units = (SZArrayRecord<SerializationRecord>)root.GetArrayRecord("listNameTeam")!;
        var kinds = units.GetArray().Cast<ClassRecord>().ToArray();
        Assert.All(kinds, k => Assert.Equal("Unit+Type", k.TypeName.FullName));
        // The stored numbers follow the enum's values, not the positions in the array: GIANT is 5
        // and MINER is 6.
        Assert.Equal(new[] { 5, 4, 3, 1, 2, 6 }, kinds.Select(k => k.GetInt32("value__")));
        var skins = (SZArrayRecord<string>)root.GetArrayRecord("listSkinTeam")!;
        Assert.Equal(new[] { "Frost", "Ember", "Iron", "Moss", "Gold", "Dusk" }, skins.GetArray());
    }

    [Fact]
    public void Layout_of_a_default_card_nulls_one_shared_skin_string_and_class_with_id_unit_kinds()
    {
        var bytes = Tuvo.ObjectToByteArray(new OnlinePlayerInfor());
        // name and picture are ObjectNull right after the class record's library id
        int classEnd = IndexOf(bytes, Encoding.UTF8.GetBytes(PlayerCardCodec.UnitArrayTypeName)) + PlayerCardCodec.UnitArrayTypeName.Length + 8;
        // The 8 bytes skipped after the array type name are two library ids, the array type's and
        // the class's own. The values start there: two nulls, then 0x05, which opens the country's
        // class record.
        Assert.Equal(new byte[] { 0x0A, 0x0A, 0x05 }, bytes[classEnd..(classEnd + 3)]);
        // with a name and a picture the unit kinds are -10 (full record) then -11..-15 naming -10 as their class
        var own = Tuvo.ObjectToByteArray(OwnCard());
        // Record 0x01 holds its own id and the id of an earlier record whose class layout it
        // reuses. Ids are little-endian, so -10 reads F6 FF FF FF, and each of the five later
        // units must occur exactly once.
        for (int id = -11; id >= -15; id--)
            Assert.Equal(1, Count(own, new byte[] { 0x01, (byte)id, 0xFF, 0xFF, 0xFF, 0xF6, 0xFF, 0xFF, 0xFF }));
        // the string array: id, length 6, one string record (id 16, empty) and five references to it
        var tail = new List<byte> { 0x11, 7, 0, 0, 0, 6, 0, 0, 0, 0x06, 14, 0, 0, 0, 0 };
        // A null name and picture take no ids, so the skin array is 7 here but 9 in the full card,
        // and its first string is 14. Each of the other five entries is a 5-byte reference to 14.
        for (int i = 0; i < 5; i++) tail.AddRange(new byte[] { 0x09, 14, 0, 0, 0 });
        // 0x0B ends the message, so comparing the tail also shows that nothing follows it.
        tail.Add(0x0B);
        Assert.Equal(tail.ToArray(), bytes[^tail.Count..]);

        // Six different skins need six string records, while the default card's six equal entries
        // share one.
        Assert.Equal(6, SkinStringRecords(own, 9));
        Assert.Equal(1, SkinStringRecords(bytes, 7));
        Assert.Equal("Ann:12", OwnCard().ToString());
        Assert.Equal("David:0", new OnlinePlayerInfor { playerName = "David" }.ToString());
    }

    private static int Count(byte[] hay, byte[] needle)
    {
        int n = 0;
        for (int i = 0; i + needle.Length <= hay.Length; i++)
            if (hay.AsSpan(i, needle.Length).SequenceEqual(needle)) n++;
        return n;
    }

    // string records among the six entries of the skin array (record 0x06: id, length, text; reference 0x09: id)
    private static int SkinStringRecords(byte[] b, byte arrayId)
    {
        // The 9 skips the record byte, the 4-byte array id and the 4-byte length, landing on the
        // first entry.
        int p = IndexOf(b, new byte[] { 0x11, arrayId, 0, 0, 0, 6, 0, 0, 0 }) + 9;
        int n = 0;
        for (int i = 0; i < 6; i++)
        {
            // A string record is 5 bytes up to its length byte, then that byte and the text. Any
            // other entry is taken as a 5-byte reference, so the array must hold no nulls.
            if (b[p] == 0x06) { n++; p += 5; p += 1 + b[p]; }
            else p += 5;
        }
        return n;
    }

    internal static int IndexOf(byte[] hay, byte[] needle) => hay.AsSpan().IndexOf(needle);

    /// <summary>
    /// Changes the first occurrence only. The callers pass texts of equal length, which keeps the
    /// length prefix in front correct, so the rejection is due to the name itself. Both texts must
    /// be ASCII because from.Length counts characters, not bytes.
    /// </summary>
    private static byte[] Replace(byte[] bytes, string from, string to)
    {
        int at = IndexOf(bytes, Encoding.UTF8.GetBytes(from));
        Assert.True(at >= 0);
        return bytes[..at].Concat(Encoding.UTF8.GetBytes(to)).Concat(bytes[(at + from.Length)..]).ToArray();
    }

    /// <summary>
    /// Builds a card that is consistent in itself but has a sixteenth member: count, name, kind,
    /// type and value are all added, so the payload differs by more than a broken length.
    /// </summary>
    private static byte[] WithExtraMember(byte[] b)
    {
        var list = b.ToList();
        int count = IndexOf(b, Encoding.UTF8.GetBytes("OnlinePlayerInfor")) + "OnlinePlayerInfor".Length;
        // The low byte of the 4-byte member count, raised from 15 to 16.
        list[count] = 16;
        int afterNames = IndexOf(b, Encoding.UTF8.GetBytes("listSkinTeam")) + "listSkinTeam".Length;
        // kinds follow the names; the extra member is a primitive Int32 at the end
        int kindsEnd = afterNames + 15;
        int infosEnd = IndexOf(b, Encoding.UTF8.GetBytes("Unit+Type[]")) + "Unit+Type[]".Length + 4;
        int valuesEnd = infosEnd + 4 + ValuesLength(b, infosEnd + 4);
        // The insertions run from the back of the stream to the front, so the offsets computed
        // from the unchanged bytes stay valid. Kind 0 with type 8 declares a primitive Int32, and
        // the value added is 1.
        list.InsertRange(valuesEnd, new byte[] { 1, 0, 0, 0 });
        list.Insert(infosEnd, 8);
        list.Insert(kindsEnd, 0);
        list.InsertRange(afterNames, new byte[] { 5 }.Concat(Encoding.UTF8.GetBytes("extra")));
        return list.ToArray();
    }

    // length of the member values of a card with name "Ann" and a picture: walk to the two trailing references
    private static int ValuesLength(byte[] b, int start)
    {
        int p = start;
        // A string record takes 6 bytes plus its text, so "Ann" takes 9; a reference takes 5.
        for (int i = 0; i < 2; i++) p += b[p] == 0x06 ? 6 + b[p + 5] : 5;
        for (int e = 0; e < 2; e++)
        {
            p += 1 + 4; // record + id
            p += 1 + b[p]; p += 4; p += 1 + b[p]; p += 2 + 4; // name, count, member, kinds, library
            p += 4; // value
            // After the country come three integers (12 bytes), after the rank six (24 bytes). The
            // final 10 are the two 5-byte array references.
            p += e == 0 ? 12 : 24;
        }
        return p + 10 - start;
    }

    /// <summary>
    /// Encode writes out-of-range values and wrong array sizes without complaint; the limits are
    /// applied in Decode, which is what these cases test.
    /// </summary>
    private static byte[] Encode(Action<OnlinePlayerInfor> change)
    {
        var card = OwnCard();
        change(card);
        return PlayerCardCodec.Encode(card);
    }

    /// <summary>
    /// Each case starts from a valid payload and departs from it in one chosen way. The name serves
    /// as the failure message.
    /// </summary>
    public static TheoryData<string, byte[]> Rejected()
    {
        var good = PlayerCardCodec.Encode(OwnCard());
        var data = new TheoryData<string, byte[]>
        {
            { "wrong class name", Replace(good, "OnlinePlayerInfor", "OnlinePlayerInfoz") },
            { "wrong enum type", Replace(good, "MyPvP.RankingEnum", "MyPvP.RankingEnux") },
            { "wrong library", Replace(good, "Ironvale.Backend, ", "Ironvale.Backenx, ") },
            { "member renamed", Replace(good, "onlineLeague", "onlineLeaguf") },
            { "extra member", WithExtraMember(good) },
            { "oversized string", Encode(c => c.playerName = new string('x', PlayerCardCodec.MaxStringBytes + 1)) },
            { "country out of range", Encode(c => c.countryCode = (CountryCode)249) },
            { "negative country", Encode(c => c.countryCode = (CountryCode)(-1)) },
            { "league out of range", Encode(c => c.onlineRank = (RankingEnum)8) },
            { "unit kind out of range", Encode(c => c.listNameTeam[2] = (Unit.Type)27) },
            { "five unit kinds", Encode(c => c.listNameTeam = c.listNameTeam[..5]) },
            { "seven skins", Encode(c => c.listSkinTeam = c.listSkinTeam.Append("x").ToArray()) },
            { "no unit array", Encode(c => c.listNameTeam = null!) },
            { "trailing byte", good.Append((byte)0).ToArray() },
            { "payload over the cap", Encode(c => c.listSkinTeam = Enumerable.Range(0, 6).Select(i => new string((char)('a' + i), 1000)).ToArray()).Concat(new byte[PlayerCardCodec.MaxPayloadBytes]).ToArray() },
            { "empty", Array.Empty<byte>() },
        };
        // structural bytes: root id, an unresolved array reference, a duplicated id
        var rootId = (byte[])good.Clone();
        // Byte 0 is the header's record type, so byte 1 is the low byte of the root id, which must
        // name the card's record, 1.
        rootId[1] = 2;
        data.Add("root id is not the card", rootId);
        var unresolved = (byte[])good.Clone();
        int skinRef = good.Length - 1;
        // The pattern is the reference to skin array 9 followed by 0x07, the start of the unit
        // array. The reference now points to 42, an id that no record has.
        unresolved[IndexOf(good, new byte[] { 0x09, 9, 0, 0, 0, 0x07 }) + 1] = 42;
        data.Add("unresolved reference", unresolved);
        var dupId = (byte[])good.Clone();
        // String 4 is given id 1, which the card itself already holds.
        dupId[IndexOf(good, new byte[] { 0x06, 4, 0, 0, 0 }) + 1] = 1;
        data.Add("duplicate id", dupId);
        _ = skinRef;
        return data;
    }

    [Theory]
    [MemberData(nameof(Rejected))]
    public void Anything_but_the_exact_record_is_rejected(string name, byte[] payload)
    {
        Assert.True(PlayerCardCodec.Decode(payload) == null, name);
        Assert.Null(Tuvo.ByteArrayToObject(payload));
    }

    [Fact]
    public void Every_truncation_is_rejected_and_no_single_byte_change_throws_or_breaks_a_round_trip()
    {
        var good = PlayerCardCodec.Encode(OwnCard());
        // Starts at length 0 and stops one byte short of the full payload.
        for (int n = 0; n < good.Length; n++)
            Assert.True(PlayerCardCodec.Decode(good.AsSpan(0, n)) == null, "truncated at " + n);

        // The masks flip the lowest bit, the highest bit and all bits. A change inside a number or
        // a text may still give a valid card, so null is not demanded; a card that is accepted
        // must survive another encode and decode unchanged.
        for (int i = 0; i < good.Length; i++)
            foreach (byte x in new byte[] { 0x01, 0x80, 0xFF })
            {
                var bad = (byte[])good.Clone();
                bad[i] ^= x;
                var card = PlayerCardCodec.Decode(bad);
                if (card == null) continue;
                // whatever is accepted is a well-formed card in its own right
                var again = PlayerCardCodec.Decode(PlayerCardCodec.Encode(card));
                Assert.NotNull(again);
                SameCard(card, again!);
            }
    }

    [Fact]
    public void Structural_byte_flips_are_rejected()
    {
        var good = PlayerCardCodec.Encode(OwnCard());
        int classRecord = IndexOf(good, new byte[] { 0x05, 1, 0, 0, 0 });
        int namesEnd = IndexOf(good, Encoding.UTF8.GetBytes("listSkinTeam")) + "listSkinTeam".Length;
        // every byte of the class record's names, kinds and type information
        int infosEnd = IndexOf(good, Encoding.UTF8.GetBytes("Unit+Type[]")) + "Unit+Type[]".Length + 8;
        for (int i = classRecord; i < infosEnd; i++)
        {
            if (i == classRecord + 1) continue; // the id together with the header's root id
            var bad = (byte[])good.Clone();
            // In ASCII letters 0x20 switches the case, so "OnlinePlayerInfor" becomes
            // "onlinePlayerInfor" at its first letter. Names must therefore match case for case.
            bad[i] ^= 0x20;
            Assert.True(PlayerCardCodec.Decode(bad) == null, "flip at " + i + " (names end at " + namesEnd + ")");
        }
    }
}
