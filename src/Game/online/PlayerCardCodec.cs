/*
 * Turns a card into bytes and back, with Encode and Decode walking the same fixed record layout by
 * hand. Encode pushes values through Writer and takes object ids from one running counter, so
 * write order decides the ids. Decode wraps the input in a Reader, whose Card method makes one
 * forward pass and remembers ids, strings and enum layouts because later records refer back to
 * them. A failed read sets a flag that stays set, so several reads can share one check. A layout
 * change must be made on both sides.
 */
using System.Buffers.Binary;
using System.Text;
using MyPvP;

/// <summary>
/// The player card's bytes: one binary-serialization record stream (header, two libraries, the card's class record with
/// its values, the unit-kind array, the skin-name array, end). The decoder accepts exactly that record and nothing else.
/// </summary>
public static class PlayerCardCodec
{
    public const string GameLibrary = "Ironvale.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";
    public const string BackendLibrary = "Ironvale.Backend, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";
    public const string CountryTypeName = "Ironvale.Backend.CountryCode";
    public const string ClassName = "OnlinePlayerInfor";
    public const string RankTypeName = "MyPvP.RankingEnum";
    public const string UnitTypeName = "Unit+Type";
    public const string UnitArrayTypeName = "Unit+Type[]";
    public const string EnumValueMember = "value__";

    /// <summary>Longest string the decoder takes, in UTF-8 bytes, and the largest payload.</summary>
    public const int MaxStringBytes = 1024;
    public const int MaxPayloadBytes = 16 * 1024;
    /// <summary>
    /// Only Decode enforces this length. Encode writes the arrays at whatever length they have, so
    /// a card with five units encodes but decodes to null.
    /// </summary>
    public const int TeamSize = 6;

    /// <summary>
    /// The order here is the order of the bytes. MemberKinds runs parallel to it, and the value
    /// writes in Encode and the reads in Card follow it by hand, so a new or moved member means
    /// changing them all.
    /// </summary>
    public static readonly string[] MemberNames =
    {
        "playerName", "avatarID", "countryCode", "maxPower", "score", "onlineAreaPoint", "onlineRank", "onlineLeague",
        "life", "coin", "population", "difficulty", "tire", "listNameTeam", "listSkinTeam",
    };

    // Binary type kinds of the 15 members.
    private static readonly byte[] MemberKinds = { 1, 1, 4, 0, 0, 0, 4, 0, 0, 0, 0, 0, 0, 4, 6 };

    private const byte RecHeader = 0x00, RecClassWithId = 0x01, RecClassWithMembersAndTypes = 0x05, RecObjectString = 0x06,
        RecBinaryArray = 0x07, RecMemberReference = 0x09, RecObjectNull = 0x0A, RecMessageEnd = 0x0B, RecLibrary = 0x0C,
        RecNullMultiple256 = 0x0D, RecArraySingleString = 0x11;
    private const byte KindPrimitive = 0, KindClass = 4, PrimInt32 = 8;

    /// <summary>
    /// Throws on malformed UTF-8 instead of putting in replacement characters, which lets Str
    /// refuse such input.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);

    // ------------------------------------------------------------------ encoder

    public static byte[] Encode(OnlinePlayerInfor card)
    {
        ArgumentNullException.ThrowIfNull(card);
        using var w = new Writer();
        const int root = 1, gameLib = 2, backendLib = 3;
        // Ids 1 to 3 are taken by the card and the two libraries. With a distinct name and avatar
        // the rest run 4 and 5 for those strings, -6 and -7 for country and rank, 8 and 9 for the
        // arrays, then -10 to -15 for six units.
        int next = 4;
        var strings = new List<(string s, int id)>();

        w.Byte(RecHeader); w.Int(root); w.Int(-1); w.Int(1); w.Int(0);
        w.Byte(RecLibrary); w.Int(gameLib); w.Str(GameLibrary);
        w.Byte(RecLibrary); w.Int(backendLib); w.Str(BackendLibrary);

        w.Byte(RecClassWithMembersAndTypes); w.Int(root); w.Str(ClassName); w.Int(MemberNames.Length);
        foreach (var m in MemberNames) w.Str(m);
        foreach (var k in MemberKinds) w.Byte(k);
        // Extra type data follows only for enum, integer and unit-array members, in member order:
        // the country, three integers (maxPower to onlineAreaPoint), the rank, six integers
        // (onlineLeague to tire), the unit array. The string kinds 1 and 6 add nothing.
        w.Str(CountryTypeName); w.Int(backendLib);
        w.Byte(PrimInt32); w.Byte(PrimInt32); w.Byte(PrimInt32);
        w.Str(RankTypeName); w.Int(gameLib);
        for (int i = 0; i < 6; i++) w.Byte(PrimInt32);
        w.Str(UnitArrayTypeName); w.Int(gameLib);
        w.Int(gameLib);

        void WriteString(string? s)
        {
            if (s == null) { w.Byte(RecObjectNull); return; }
            // Compares by reference, not by text: the same string object used again becomes a
            // short back reference, while an equal but separate object is written out in full
            // under its own id.
            foreach (var (seen, id) in strings)
                if (ReferenceEquals(seen, s)) { w.Byte(RecMemberReference); w.Int(id); return; }
            int own = next++;
            strings.Add((s, own));
            w.Byte(RecObjectString); w.Int(own); w.Str(s);
        }

        void WriteEnum(string typeName, int library, int value)
        {
            // An enum travels as a small class record with one integer member. Its id is the
            // negated counter value, and the counter still moves on, so it can't collide with a
            // string or array id.
            w.Byte(RecClassWithMembersAndTypes); w.Int(-next++); w.Str(typeName); w.Int(1); w.Str(EnumValueMember);
            w.Byte(KindPrimitive); w.Byte(PrimInt32); w.Int(library); w.Int(value);
        }

        WriteString(card.playerName);
        WriteString(card.avatarID);
        WriteEnum(CountryTypeName, backendLib, (int)card.countryCode);
        w.Int(card.maxPower); w.Int(card.score); w.Int(card.onlineAreaPoint);
        WriteEnum(RankTypeName, gameLib, (int)card.onlineRank);
        w.Int(card.onlineLeague); w.Int(card.life); w.Int(card.coin); w.Int(card.population); w.Int(card.difficulty); w.Int(card.tire);
        int unitsId = 0, skinsId = 0;
        // Only a reference is written among the member values; the array itself follows later
        // under the id reserved here. Both ids must be taken before any unit or skin string uses
        // the counter. A null array is written as a null record, which Decode does not accept.
        if (card.listNameTeam == null) w.Byte(RecObjectNull); else { unitsId = next++; w.Byte(RecMemberReference); w.Int(unitsId); }
        if (card.listSkinTeam == null) w.Byte(RecObjectNull); else { skinsId = next++; w.Byte(RecMemberReference); w.Int(skinsId); }

        if (card.listNameTeam != null)
        {
            w.Byte(RecBinaryArray); w.Int(unitsId); w.Byte(0); w.Int(1); w.Int(card.listNameTeam.Length);
            w.Byte(KindClass); w.Str(UnitTypeName); w.Int(gameLib);
            int metadata = 0;
            foreach (var kind in card.listNameTeam)
            {
                if (metadata == 0)
                {
                    // Taken before WriteEnum advances the counter, so it equals the id that call
                    // writes. The first unit carries the full layout and the later ones only point
                    // to it: with -10 here, the second unit is written as id -11, metadata -10,
                    // value.
                    metadata = -next;
                    WriteEnum(UnitTypeName, gameLib, (int)kind);
                }
                else
                {
                    w.Byte(RecClassWithId); w.Int(-next++); w.Int(metadata); w.Int((int)kind);
                }
            }
        }
        if (card.listSkinTeam != null)
        {
            w.Byte(RecArraySingleString); w.Int(skinsId); w.Int(card.listSkinTeam.Length);
            var skins = card.listSkinTeam;
            for (int i = 0; i < skins.Length;)
            {
                if (skins[i] != null) { WriteString(skins[i]); i++; continue; }
                // Neighbouring nulls are folded into one record whose count is a single byte,
                // hence the limit of 255: 300 nulls become runs of 255 and 45. A lone null uses
                // the shorter one-byte record.
                int run = 1;
                while (i + run < skins.Length && skins[i + run] == null && run < 255) run++;
                if (run == 1) w.Byte(RecObjectNull);
                else { w.Byte(RecNullMultiple256); w.Byte((byte)run); }
                i += run;
            }
        }
        w.Byte(RecMessageEnd);
        return w.ToArray();
    }

    private sealed class Writer : IDisposable
    {
        private readonly MemoryStream _m = new();
        public void Dispose() => _m.Dispose();
        public void Byte(byte b) => _m.WriteByte(b);
        public void Int(int v) { Span<byte> b = stackalloc byte[4]; BinaryPrimitives.WriteInt32LittleEndian(b, v); _m.Write(b); }
        public void Str(string s)
        {
            var bytes = Encoding.UTF8.GetBytes(s);
            uint n = (uint)bytes.Length;
            // The length goes out seven bits at a time, lowest first, with the high bit set while
            // more follow: 300 bytes gives AC 02. It counts UTF-8 bytes, not characters.
            while (n >= 0x80) { _m.WriteByte((byte)(n | 0x80)); n >>= 7; }
            _m.WriteByte((byte)n);
            _m.Write(bytes);
        }
        public byte[] ToArray() => _m.ToArray();
    }

    // ------------------------------------------------------------------ decoder

    /// <summary>The card in <paramref name="data"/>, or null when the bytes are anything but exactly the card's record. Never throws.</summary>
    public static OnlinePlayerInfor? Decode(ReadOnlySpan<byte> data)
    {
        // Checked before any parsing, so the work and memory spent on a payload are bounded by its
        // size limit.
        if (data.Length > MaxPayloadBytes) return null;
        var r = new Reader(data);
        return r.Card();
    }

    private ref struct Reader
    {
        private readonly ReadOnlySpan<byte> _d;
        private int _p;
        /// <summary>
        /// Once set, it is not cleared. Byte and Int then return 0 without moving, and 0 can be a
        /// valid value, so a comparison with 0 needs this flag checked too.
        /// </summary>
        private bool _bad;
        /// <summary>
        /// Ids of libraries, card, strings, enums and arrays share this set, so an id defined twice
        /// is refused whatever the records are.
        /// </summary>
        private readonly HashSet<int> _ids = new();
        private readonly Dictionary<int, string> _strings = new();
        private readonly Dictionary<int, string> _enumMetadata = new();
        private int _gameLib, _backendLib;

        public Reader(ReadOnlySpan<byte> d)
        {
            _d = d;
            _p = 0;
            _bad = false;
            _gameLib = 0;
            _backendLib = 0;
        }

        private bool Fail() { _bad = true; return false; }

        private byte Byte()
        {
            if (_bad || _p >= _d.Length) { _bad = true; return 0; }
            return _d[_p++];
        }

        /// <summary>
        /// Looks at the next byte without consuming it; -1 at the end or after a failure matches no
        /// record type, so loops that test it stop.
        /// </summary>
        private int Peek() => _bad || _p >= _d.Length ? -1 : _d[_p];

        private int Int()
        {
            if (_bad || _d.Length - _p < 4) { _bad = true; return 0; }
            int v = BinaryPrimitives.ReadInt32LittleEndian(_d.Slice(_p, 4));
            _p += 4;
            return v;
        }

        private string? Str()
        {
            int len = 0, shift = 0;
            for (int i = 0; ; i++)
            {
                // Five groups of seven bits are enough for a 32-bit length, so a sixth byte is
                // refused. The fifth can still push the value negative, which the range check
                // below catches.
                if (i == 5) { _bad = true; return null; }
                byte b = Byte();
                if (_bad) return null;
                len |= (b & 0x7F) << shift;
                if ((b & 0x80) == 0) break;
                shift += 7;
            }
            // The comparison with the bytes left keeps Slice from throwing on a length that runs
            // past the input.
            if (len < 0 || len > MaxStringBytes || len > _d.Length - _p) { _bad = true; return null; }
            string s;
            try { s = StrictUtf8.GetString(_d.Slice(_p, len)); }
            catch (ArgumentException) { _bad = true; return null; }
            _p += len;
            return s;
        }

        private bool Expect(string expected)
        {
            var s = Str();
            // Reads as (not bad and equal) or Fail, so a mismatch also sets the flag; NewId and
            // Enum use the same form.
            return !_bad && s == expected || Fail();
        }

        private bool NewId(int id) => id != 0 && _ids.Add(id) || Fail();

        public OnlinePlayerInfor? Card()
        {
            // header
            if (Byte() != RecHeader) return null;
            int root = Int();
            // The final comparison is with 0, which a cut-off header would also yield, so the flag
            // is tested last.
            if (Int() != -1 || Int() != 1 || Int() != 0 || _bad) return null;

            // the two libraries
            while (Peek() == RecLibrary)
            {
                Byte();
                int id = Int();
                var name = Str();
                if (_bad || !NewId(id)) return null;
                // The libraries may come in either order and under any unused non-zero ids, but
                // each is taken once; a repeat or a third name ends the decode.
                if (name == GameLibrary && _gameLib == 0) _gameLib = id;
                else if (name == BackendLibrary && _backendLib == 0) _backendLib = id;
                else return null;
            }
            if (_gameLib == 0 || _backendLib == 0) return null;

            // the class record
            if (Byte() != RecClassWithMembersAndTypes) return null;
            int cardId = Int();
            // The class record must be the object the header named as root, and that id must not
            // already belong to a library.
            if (_bad || cardId != root || !NewId(cardId) || !Expect(ClassName)) return null;
            if (Int() != MemberNames.Length) return null;
            foreach (var m in MemberNames) if (!Expect(m)) return null;
            foreach (var k in MemberKinds) if (Byte() != k) return null;
            if (!Expect(CountryTypeName) || Int() != _backendLib) return null;
            for (int i = 0; i < 3; i++) if (Byte() != PrimInt32) return null;
            if (!Expect(RankTypeName) || Int() != _gameLib) return null;
            for (int i = 0; i < 6; i++) if (Byte() != PrimInt32) return null;
            if (!Expect(UnitArrayTypeName) || Int() != _gameLib) return null;
            if (Int() != _gameLib || _bad) return null;

            // member values
            var card = new OnlinePlayerInfor();
            if (!MemberString(out card.playerName) || !MemberString(out card.avatarID)) return null;
            if (!Enum(CountryTypeName, _backendLib, 248, out int country)) return null;
            card.countryCode = (CountryCode)country;
            // Any 32-bit value is accepted here, negative ones included. Input that ends early is
            // noticed by the Enum call that follows.
            card.maxPower = Int(); card.score = Int(); card.onlineAreaPoint = Int();
            if (!Enum(RankTypeName, _gameLib, (int)RankingEnum.King, out int rank)) return null;
            card.onlineRank = (RankingEnum)rank;
            card.onlineLeague = Int(); card.life = Int(); card.coin = Int(); card.population = Int(); card.difficulty = Int(); card.tire = Int();
            if (Byte() != RecMemberReference) return null;
            int unitsRef = Int();
            if (Byte() != RecMemberReference) return null;
            int skinsRef = Int();
            // Both references point forward, so their ids must differ and still be unused. An id
            // of 0 gets past this line but fails in NewId when the array is read.
            if (_bad || unitsRef == skinsRef || _ids.Contains(unitsRef) || _ids.Contains(skinsRef)) return null;

            // the two arrays, in either order
            bool haveUnits = false, haveSkins = false;
            // Each pass must match one of the two expected ids, and NewId bars repeats, so
            // finishing both passes means both arrays were read.
            for (int i = 0; i < 2; i++)
            {
                byte rec = Byte();
                int id = Int();
                if (_bad || !NewId(id)) return null;
                if (rec == RecBinaryArray && id == unitsRef && !haveUnits)
                {
                    if (Byte() != 0 || Int() != 1 || Int() != TeamSize || Byte() != KindClass || !Expect(UnitTypeName) || Int() != _gameLib)
                        return null;
                    var units = new Unit.Type[TeamSize];
                    for (int u = 0; u < TeamSize; u++)
                    {
                        if (!Enum(UnitTypeName, _gameLib, (int)Unit.Type.ZUZUDIVARE_ENDLESS_DEADS, out int kind)) return null;
                        units[u] = (Unit.Type)kind;
                    }
                    card.listNameTeam = units;
                    haveUnits = true;
                }
                else if (rec == RecArraySingleString && id == skinsRef && !haveSkins)
                {
                    if (Int() != TeamSize) return null;
                    var skins = new string[TeamSize];
                    for (int s = 0; s < TeamSize;)
                    {
                        if (Peek() == RecNullMultiple256)
                        {
                            Byte();
                            int run = Byte();
                            // A run must fit in the slots left: at slot 4 a run of 2 is accepted
                            // and 3 is refused. Skipped slots keep the null of the new array.
                            if (_bad || run < 1 || run > TeamSize - s) return null;
                            s += run; // nulls
                            continue;
                        }
                        if (!MemberString(out var text)) return null;
                        // The text may be null despite the element type, so users of a decoded
                        // card must expect null skins.
                        skins[s++] = text!;
                    }
                    card.listSkinTeam = skins;
                    haveSkins = true;
                }
                else return null;
            }

            // Bytes after the end record make the whole card invalid.
            if (Byte() != RecMessageEnd || _bad || _p != _d.Length) return null;
            return card;
        }

        private bool MemberString(out string? value)
        {
            value = null;
            switch (Byte())
            {
                case RecObjectNull:
                    return !_bad;
                case RecObjectString:
                {
                    int id = Int();
                    var s = Str();
                    if (_bad || !NewId(id)) return Fail();
                    _strings[id] = s!;
                    value = s;
                    return true;
                }
                case RecMemberReference:
                {
                    int id = Int();
                    // Resolves only strings already read; a reference to a later string, or to the
                    // id of a library, enum or array, fails.
                    if (_bad || !_strings.TryGetValue(id, out var s)) return Fail();
                    value = s;
                    return true;
                }
                default:
                    return Fail();
            }
        }

        private bool Enum(string typeName, int library, int max, out int value)
        {
            value = 0;
            byte rec = Byte();
            int id = Int();
            if (_bad || !NewId(id)) return Fail();
            if (rec == RecClassWithMembersAndTypes)
            {
                if (!Expect(typeName) || Int() != 1 || !Expect(EnumValueMember) || Byte() != KindPrimitive || Byte() != PrimInt32
                    || Int() != library)
                    return Fail();
                _enumMetadata[id] = typeName;
            }
            else if (rec == RecClassWithId)
            {
                int metadata = Int();
                // The layout pointed to must have been read earlier for the same enum type, so a
                // unit can't borrow the country's layout.
                if (_bad || !_enumMetadata.TryGetValue(metadata, out var known) || known != typeName) return Fail();
            }
            else return Fail();
            value = Int();
            return !_bad && value >= 0 && value <= max || Fail();
        }
    }
}
