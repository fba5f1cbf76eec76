/*
 * Tests the Lua pb module by comparing it with protoc and Python's protobuf on shared schemas. The
 * constructor loads one descriptor set into a new LuaState and defines global hex and unhex
 * helpers, which later scripts rely on; encoded messages therefore pass between C# and Lua as
 * lower-case hex. The theories run rows of good messages, broken bytes and wrong values, and the
 * facts cover defaults, options, schema inspection, clearing, memory use and the protobuf wrapper.
 */
namespace Wrenly.Lua.Tests;

/// <summary>pb against protoc and python3-protobuf on the same schemas, byte for byte, in both directions.</summary>
public class PbTests : IDisposable
{
    private readonly LuaState _lua = new();

    public PbTests()
    {
        // The byte array reaches Lua as the string global schema. It has to be set before the
        // script below, which loads it, and some tests use it again to reload or mutate the
        // schema.
        _lua["schema"] = ProtoTools.DescriptorSet;
        // The extra parentheses in hex and unhex cut gsub down to its first result. Without them
        // the replacement count would follow as a second value and be passed on as one more
        // argument, for example to pb.decode. The assert makes a failed load stop the test here
        // and not in a later script.
        _lua.DoString("""
            pb = require('pb')
            assert(pb.load(schema))
            function hex(s) return (s:gsub('.', function(c) return string.format('%02x', c:byte()) end)) end
            function unhex(h) return (h:gsub('..', function(x) return string.char(tonumber(x, 16)) end)) end
            """);
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Both arguments are pasted into Lua source, so table is the text of a Lua table constructor
    /// and type must not contain a single quote.
    /// </summary>
    private string LuaEncode(string type, string table) =>
        (string)_lua.DoString($"return hex(pb.encode('{type}', {table}))")[0]!;

    /// <summary>
    /// A row holds a message type, the message as Lua source and the same message in protobuf text
    /// format. Two theories use the rows, so both columns must describe the same content. The
    /// lowest 64-bit integer is written as -9223372036854775807LL-1 because 9223372036854775808
    /// does not fit a signed literal before the minus sign is applied.
    /// </summary>
    public static TheoryData<string, string, string> Messages => new()
    {
        // every scalar at its lower limit, 64-bit ones as LuaJIT's boxed integers
        { "t.Scalars",
          "{d=1.5, f=-2.25, i32=-2147483648, i64=-9223372036854775807LL-1, u32=4294967295, u64=18446744073709551615ULL, s32=-2147483648, s64=-9223372036854775807LL-1, f32=4294967295, f64=18446744073709551615ULL, sf32=-2147483648, sf64=-9223372036854775807LL-1, b=true, s='h\\195\\169llo', by='\\0\\1\\255', c='BLUE'}",
          """d: 1.5 f: -2.25 i32: -2147483648 i64: -9223372036854775808 u32: 4294967295 u64: 18446744073709551615 s32: -2147483648 s64: -9223372036854775808 f32: 4294967295 f64: 18446744073709551615 sf32: -2147483648 sf64: -9223372036854775808 b: true s: "héllo" by: "\000\001\377" c: BLUE""" },
        // upper limits; a 64-bit value past 2^53 from a string; an enum by number; a negative enum
        { "t.Scalars",
          "{i32=2147483647, s32=2147483647, sf32=2147483647, i64=9223372036854775807LL, s64=9223372036854775807LL, sf64=9223372036854775807LL, u64='9007199254740993', f=3.4028234663852886e38, d=-1e308, c=-1}",
          "i32: 2147483647 s32: 2147483647 sf32: 2147483647 i64: 9223372036854775807 s64: 9223372036854775807 sf64: 9223372036854775807 u64: 9007199254740993 f: 3.4028234663852886e38 d: -1e308 c: NEG" },
        // proto3 leaves zero values off the wire, but an explicit-presence field keeps its zero
        { "t.Scalars", "{d=0, i32=0, s='', b=false, c='RED', u64=0, by='', oi=0}", "oi: 0" },
        { "t.Scalars", "{c=2, i64=2^53, u32=0}", "c: BLUE i64: 9007199254740992" },
        // nested, repeated packed and unpacked, enums in an array, sint64 zigzag
        { "t.Outer",
          "{inner={x=1, name='a'}, items={{x=2}, {name='b'}}, packed={1, -1, 300}, unpacked={1, 2}, names={'x', 'y'}, colors={'GREEN', 2, 'NEG'}, ds={0.5, -1}, zz={-1, 1, -9223372036854775807LL-1}}",
          """inner { x: 1 name: "a" } items { x: 2 } items { name: "b" } packed: [1, -1, 300] unpacked: [1, 2] names: "x" names: "y" colors: [GREEN, BLUE, NEG] ds: [0.5, -1] zz: [-1, 1, -9223372036854775808]""" },
        // oneof members keep zero values; an empty nested message is still present
        { "t.Outer", "{num=0}", "num: 0" },
        { "t.Outer", "{sub={}}", "sub {}" },
        { "t.Outer", "{text='hi', inner={}}", """inner {} text: "hi" """ },
        // maps with one entry (protoc's map order is its own); key and value are always written
        { "t.Outer", "{counts={a=1}, byid={[5]={x=1}}, flags={[true]='y'}}", """counts { key: "a" value: 1 } byid { key: 5 value { x: 1 } } flags { key: true value: "y" }""" },
        { "t.Outer", "{counts={['']=0}, byid={[0]={}}}", """counts { key: "" value: 0 } byid { key: 0 value {} }""" },
        // proto2 writes what is set, defaults included; packed only where the schema says so
        { "t2.Old", "{id=1, name='kid', level=0, plain={1, 2}, tight={3, 4}, zero=0, mood='HAPPY'}", """id: 1 name: "kid" level: 0 plain: 1 plain: 2 tight: [3, 4] zero: 0 mood: HAPPY""" },
        { "t2.Newer", "{id=-5, tags={'a', 'b'}, f=1, fl=0.5, child={id=6, child={id=7}}}", """id: -5 tags: "a" tags: "b" f: 1 fl: 0.5 child { id: 6 child { id: 7 } }""" },
    };

    [Theory, MemberData(nameof(Messages))]
    public void Encoding_matches_protoc(string type, string table, string text)
    {
        // protoc encodes the text column and Lua encodes the table column. As both results are
        // lower-case hex, comparing the strings compares the bytes, including field order.
        Assert.Equal(ProtoTools.ProtocEncode(type, text), LuaEncode(type, table));
    }

    [Theory, MemberData(nameof(Messages))]
    public void Decoding_protoc_bytes_gives_back_the_same_message(string type, string table, string text)
    {
        // Starting from protoc's bytes, Lua decodes and encodes again, and the result must be the
        // same hex. This catches a field that is lost or changed on reading even when encoding
        // from a table works.
        var hex = ProtoTools.ProtocEncode(type, text);
        var again = (string)_lua.DoString($"return hex(pb.encode('{type}', pb.decode('{type}', unhex('{hex}'))))")[0]!;
        Assert.Equal(hex, again);
        // Here protoc reads the bytes Lua made from the table, which shows that they can be parsed
        // by another implementation and mean the same as protoc's own.
        Assert.Equal(ProtoTools.ProtocDecode(type, hex), ProtoTools.ProtocDecode(type, LuaEncode(type, table)));
    }

    [Fact]
    public void Decoded_values_have_their_lua_types_and_exact_64_bit_integers()
    {
        // s64 holds 2^53 + 1, which a double cannot represent, so it must come back as a boxed
        // integer whose text ends in LL. f64 holds exactly 2^53 and comes back as a plain number.
        // i32, s and oi are left out on purpose: the first two read as 0 and the empty string,
        // while oi has explicit presence and reads as nil.
        var hex = ProtoTools.ProtocEncode("t.Scalars",
            """i64: -9223372036854775808 u64: 18446744073709551615 s64: 9007199254740993 f64: 9007199254740992 sf32: -7 u32: 4294967295 f: 0.5 b: true by: "\000z" c: NEG""");
        var r = _lua.DoString($"""
            local m = pb.decode('t.Scalars', unhex('{hex}'))
            return tostring(m.i64), tostring(m.u64), tostring(m.s64), type(m.f64), m.f64 == 2^53, m.sf32, m.u32, m.f, m.b, m.by == '\0z', m.c,
                m.i32, m.s, m.oi
            """);
        Assert.Equal(["-9223372036854775808LL", "18446744073709551615ULL", "9007199254740993LL", "number", true, -7.0, 4294967295.0, 0.5, true, true, "NEG",
            0.0, "", null], r);
    }

    [Fact]
    public void Maps_with_many_entries_match_python_in_key_order()
    {
        // JSON object keys are strings, so "3" and "-1" stand for integer map keys and "true" for
        // a boolean one. pairs in Lua gives no fixed order, so matching Python's deterministic
        // bytes requires the encoder to sort the keys itself.
        const string json = """{"counts": {"b": 2, "a": 1, "c": 3}, "byid": {"3": {"x": 1}, "-1": {"name": "n"}}, "flags": {"true": "t", "false": "f"}}""";
        var lua = LuaEncode("t.Outer", "{counts={b=2, a=1, c=3}, byid={[3]={x=1}, [-1]={name='n'}}, flags={[true]='t', [false]='f'}}");
        Assert.Equal(ProtoTools.PythonEncode("t.Outer", json), lua);
        var r = _lua.DoString($"""
            local m = pb.decode('t.Outer', unhex('{lua}'))
            return m.counts.a + m.counts.b + m.counts.c, m.byid[3].x, m.byid[-1].name, m.flags[true], m.flags[false]
            """);
        Assert.Equal([6.0, 1.0, "n", "t", "f"], r);
    }

    [Fact]
    public void Python_reads_what_lua_writes()
    {
        var lua = LuaEncode("t.Outer", "{inner={x=-3, name='q'}, packed={7, 8}, zz={-2}, sub={x=4}, colors={'BLUE'}}");
        // protobuf's JSON form writes 64-bit integers as strings, so zz gives "-2" in quotes while
        // x stays a bare -3. The keys are in alphabetical order, not in field order.
        Assert.Equal("""{"colors": ["BLUE"], "inner": {"name": "q", "x": -3}, "packed": [7, 8], "sub": {"x": 4}, "zz": ["-2"]}""",
            ProtoTools.PythonDecode("t.Outer", lua));
        // Both values are past 2^53 and would be rounded as doubles, so this fails if the encoder
        // passes them through a Lua number.
        var big = LuaEncode("t.Scalars", "{i64=9007199254740993LL, u64=18446744073709551614ULL}");
        Assert.Equal("""{"i64": "9007199254740993", "u64": "18446744073709551614"}""", ProtoTools.PythonDecode("t.Scalars", big));
    }

    [Fact]
    public void Python_bytes_decode_in_lua()
    {
        var hex = ProtoTools.PythonEncode("t.Outer", """{"num": 12, "unpacked": [5, 6], "ds": [1.25]}""");
        // num is a member of the oneof choice, so the decoder also sets m.choice to the name of
        // the member that was present. The third value is 5 + 6 from the unpacked field.
        Assert.Equal([12.0, "num", 11.0, 1.25], _lua.DoString($"""
            local m = pb.decode('t.Outer', unhex('{hex}'))
            return m.num, m.choice, m.unpacked[1] + m.unpacked[2], m.ds[1]
            """));
    }

    [Fact]
    public void Packed_and_unpacked_forms_are_both_read()
    {
        // field 3 (packed in the schema) written unpacked, field 4 (unpacked) written packed
        var r = _lua.DoString("""
            local m = pb.decode('t.Outer', unhex('180118022203030405'))
            return #m.packed, m.packed[2], #m.unpacked, m.unpacked[3]
            """);
        // The key 0x18 is 3 * 8 + 0, so field 3 comes twice as a lone varint, 1 and then 2. The
        // key 0x22 is 4 * 8 + 2, so field 4 comes as one run of three bytes holding 3, 4 and 5.
        // The decoder must go by the wire type it finds, not by the form the schema prefers.
        Assert.Equal([2.0, 2.0, 3.0, 5.0], r);
    }

    [Fact]
    public void Unknown_fields_are_skipped()
    {
        // The appended key f301 is the varint 243, or 30 * 8 + 3, which opens the group; 080a is a
        // field inside it, and f401, 30 * 8 + 4, closes it. The script counts the keys of the
        // decoded table, so a result of 2 shows that id and name were kept and nothing was stored
        // for the skipped fields.
        var hex = ProtoTools.ProtocEncode("t2.Newer", """id: 3 name: "x" extra: 9 tags: "a" f: 7 fl: 1.5 child { id: 4 }""");
        // with a group (wire types 3 and 4) of field 30 appended, which no schema here has
        var r = _lua.DoString($"""
            local m = pb.decode('t2.Old', unhex('{hex}' .. 'f301080af401'))
            local n = 0
            for _ in pairs(m) do n = n + 1 end
            return m.id, m.name, n
            """);
        Assert.Equal([3.0, "x", 2.0], r);
    }

    [Fact]
    public void Proto2_defaults_are_given_on_request_and_proto3_zeroes_always()
    {
        // The bytes 0801 set only id, so other values in these proto2 messages come from defaults.
        // plain is decoded before the option is set and has no name; filled is decoded after it
        // and has one. p3 is decoded after switching to auto_default_values, so its zeroes do not
        // depend on use_default_values. oi stays nil because it tracks presence.
        var r = _lua.DoString("""
            local plain = pb.decode('t2.Old', unhex('0801'))
            local d = pb.defaults('t2.Old')
            pb.option('use_default_values')
            local filled = pb.decode('t2.Old', unhex('0801'))
            pb.option('auto_default_values')
            local p3 = pb.decode('t.Scalars', '')
            return plain.name, d.name, d.level, d.mood, d.on, d.ratio, tostring(d.big), d.mood2, d.zero,
                filled.name, filled.level, p3.i32, p3.s, p3.b, p3.c, p3.oi, p3.u64
            """);
        Assert.Equal([null, "kid", 7.0, "SAD", true, 1.5, "-9007199254740993LL", "HAPPY", 0.0,
            "kid", 7.0, 0.0, "", false, "RED", null, 0.0], r);
    }

    [Fact]
    public void Enums_can_be_read_as_numbers()
    {
        // The option acts on decoding, so it must be set before each pb.decode. With enum_as_value
        // BLUE reads as 2. With enum_as_name the number 7 still comes back as a number, because
        // the enum has no name for it.
        var r = _lua.DoString("""
            pb.option('enum_as_value')
            local m = pb.decode('t.Scalars', pb.encode('t.Scalars', {c='BLUE'}))
            pb.option('enum_as_name')
            local n = pb.decode('t.Scalars', pb.encode('t.Scalars', {c=7}))
            return m.c, n.c
            """);
        Assert.Equal([2.0, 7.0], r);
    }

    /// <summary>
    /// A row holds a type, broken bytes and text the error must contain. A key is the field number
    /// times 8 plus the wire type: 0x18 is field 3 as a varint, and the ff after it promises
    /// another byte that is not there. 0x1d is field 3 again but as a fixed32, which i32 does not
    /// accept. fa03 is 506, or 63 * 8 + 2, so field 63 claims five bytes and has none.
    /// </summary>
    public static TheoryData<string, string, string> BadBytes => new()
    {
        { "t.Scalars", "18ff", "field 'i32'" },        // truncated varint
        { "t.Scalars", "18ffffffffffffffffffff01", "field 'i32'" }, // varint longer than ten bytes
        { "t.Scalars", "7205616263", "field 's'" },    // length past the end
        { "t.Scalars", "1d00000000", "field 'i32'" },  // wrong wire type
        { "t.Scalars", "510102", "field 'f64'" },      // fixed64 cut short
        { "t.Outer", "0a030801", "field 'inner'" },    // nested message longer than its bytes
        { "t.Outer", "0a0208ff", "field 'x'" },        // truncated inside the nested message
        { "t.Outer", "1a0396", "field 'packed'" },      // packed run past the end
        { "t.Outer", "3203", "field 'counts'" },       // map entry past the end
        { "t.Scalars", "ff", "truncated field key" },
        { "t.Scalars", "fa0305", "unknown field 63" }, // unknown field whose length is past the end
        { "t.Scalars", "a30d", "unknown field 212" },   // a group that never ends
    };

    [Theory, MemberData(nameof(BadBytes))]
    public void Malformed_bytes_raise_lua_errors_naming_the_field(string type, string hex, string fragment)
    {
        // pcall turns a raised error into false and its message, which arrive as r[0] and r[1].
        // For damage inside a nested message the text names the inner field, such as 'x', and not
        // the field that holds it.
        var r = _lua.DoString($"return pcall(pb.decode, '{type}', unhex('{hex}'))");
        Assert.Equal(false, r[0]);
        Assert.Contains(fragment, (string)r[1]!);
    }

    [Fact]
    public void Mutated_messages_and_schemas_fail_as_lua_errors_never_a_crash()
    {
        // The fixed seed asks for the same sequence of mutations on each run. mutate cuts the
        // string short, replaces a byte, inserts one, or returns 1 to 40 random bytes. The
        // math.max keeps math.random(1, 0) from raising on an empty string. Mutated schemas are
        // loaded on top of one another without clearing, and the intact samples are then used
        // against whatever types result. Those results are ignored, since only a crash or a hang
        // matters there.
        var r = _lua.DoString("""
            math.randomseed(25)
            local samples = {
              { 't.Outer', pb.encode('t.Outer', {inner = {x = 1, name = 'a'}, items = {{x = 2}, {name = 'b'}}, packed = {1, -1, 300},
                  counts = {a = 1, b = 2}, byid = {[5] = {x = 1}}, sub = {x = 3}, zz = {-1, 2^40}, ds = {0.5}}) },
              { 't.Scalars', pb.encode('t.Scalars', {d = 1.5, i64 = -5, u64 = 2^60, s = 'hello', by = '\0\1', c = 'BLUE', f32 = 7, sf64 = -9}) },
            }
            local function mutate(s)
              local k, i = math.random(4), math.random(1, math.max(1, #s))
              if k == 1 then return s:sub(1, math.random(0, #s)) end
              if k == 2 then return s:sub(1, i - 1) .. string.char(math.random(0, 255)) .. s:sub(i + 1) end
              if k == 3 then return s:sub(1, i) .. string.char(math.random(0, 255)) .. s:sub(i + 1) end
              local out = {}
              for j = 1, math.random(1, 40) do out[j] = string.char(math.random(0, 255)) end
              return table.concat(out)
            end
            local counts = {0, 0, 0, 0}
            for _ = 1, 20000 do
              local sample = samples[math.random(2)]
              local ok = pcall(pb.decode, sample[1], mutate(sample[2]))
              counts[ok and 1 or 2] = counts[ok and 1 or 2] + 1
            end
            for _ = 1, 3000 do
              local ok = pcall(pb.load, mutate(schema))
              counts[ok and 3 or 4] = counts[ok and 3 or 4] + 1
              for _, sample in ipairs(samples) do
                pcall(pb.decode, sample[1], sample[2])
                pcall(pb.encode, sample[1], {inner = {x = 1}, i32 = 1, counts = {a = 1}})
              end
            end
            pb.clear()
            return counts[1] > 0, counts[2] > 0, counts[3] + counts[4]
            """);
        // The first two values show that the mutations gave both readable and rejected messages,
        // so neither path went untested. The third only shows that the schema loop finished:
        // pb.load can also return false without raising, so its two counts are not a measure of
        // good and bad schemas.
        Assert.Equal([true, true, 3000.0], r);
    }

    /// <summary>
    /// The limits are tried just outside the range: 2^31 is one more than i32 can hold, and -1 is
    /// one less than the unsigned types allow. A wrong map value is reported as field 'value', the
    /// value field of the map's entry message, and not under the name of the map.
    /// </summary>
    public static TheoryData<string, string, string> BadValues => new()
    {
        { "t.Scalars", "{i32='abc'}", "field 'i32'" },
        { "t.Scalars", "{i32=1.5}", "field 'i32'" },
        { "t.Scalars", "{i32=2^31}", "field 'i32': number out of range" },
        { "t.Scalars", "{u32=-1}", "field 'u32': number out of range" },
        { "t.Scalars", "{u64=-1}", "field 'u64': number out of range" },
        { "t.Scalars", "{s={}}", "field 's': string expected" },
        { "t.Scalars", "{b='yes'}", "field 'b': boolean expected" },
        { "t.Scalars", "{d='x'}", "field 'd': number expected" },
        { "t.Scalars", "{c='PURPLE'}", "field 'c': no value 'PURPLE'" },
        { "t.Outer", "{inner=5}", "field 'inner': table expected" },
        { "t.Outer", "{items={{x='q'}}}", "field 'x'" },
        { "t.Outer", "{packed=3}", "field 'packed': table expected" },
        { "t.Outer", "{counts={a='z'}}", "field 'value'" },
        { "t.Nope", "{}", "type 't.Nope' does not exist" },
    };

    [Theory, MemberData(nameof(BadValues))]
    public void Wrong_values_raise_lua_errors_naming_the_field(string type, string table, string fragment)
    {
        // The table is built as an argument before pcall runs, so it must be valid Lua; only
        // errors raised by pb.encode itself are caught.
        var r = _lua.DoString($"return pcall(pb.encode, '{type}', {table})");
        Assert.Equal(false, r[0]);
        Assert.Contains(fragment, (string)r[1]!);
    }

    [Fact]
    public void Schemas_can_be_inspected()
    {
        // add walks its arguments by select('#', ...) so that nil results are kept and written as
        // "nil"; a table length could drop them and shift the columns. Type names are accepted
        // with or without the leading dot. The kinds are gathered by name, so the order of
        // pb.types does not matter, whereas the order from pb.fields does.
        var r = _lua.DoString("""
            local out = {}
            local function add(...) for i = 1, select('#', ...) do out[#out + 1] = tostring((select(i, ...))) end end
            add(pb.type('t.Outer'))
            add(pb.type('.t.Color'))
            add(pb.field('t.Outer', 'packed'))
            add(pb.field('t.Outer', 'num'))
            add(pb.field('t2.Old', 'level'))
            add(pb.enum('t.Color', 'BLUE'), pb.enum('t.Color', -1))
            local names = {}
            for name, number in pb.fields('t.Inner') do names[#names + 1] = name .. number end
            add(table.concat(names, ','))
            local values = {}
            for name, number in pb.fields('t2.Mood') do values[#values + 1] = name .. number end
            add(table.concat(values, ','))
            local kinds = {}
            for name, _, kind in pb.types() do kinds[name] = kind end
            add(kinds['.t.Scalars'], kinds['.t2.Mood'], kinds['.t.Outer.CountsEntry'])
            return table.concat(out, '|')
            """);
        // pb.field gives seven values: name, number, type, default, label, and then the oneof's
        // name with a number, both nil outside a oneof. The entry type that protoc generates for
        // the counts map is reported as "map", not "message".
        Assert.Equal(string.Join('|',
            ".t.Outer", "Outer", "message", ".t.Color", "Color", "enum",
            "packed", "3", "int32", "nil", "packed", "nil", "nil",
            "num", "9", "int32", "0", "optional", "choice", "1",
            "level", "3", "int32", "7", "optional", "nil", "nil",
            "2", "NEG", "x1,name2", "HAPPY1,SAD2", "message", "enum", "map"), r[0]);
    }

    [Fact]
    public void Clearing_forgets_types_and_a_bad_schema_is_refused()
    {
        // Clearing t.Inner alone also breaks encoding of a t.Outer that uses it, as the nested
        // type is looked up and missing. The bad schema announces five bytes but only four follow.
        // Here pb.load returns false and a message instead of raising, so it needs no pcall.
        // Loading the good schema afterwards must make encoding work again.
        var r = _lua.DoString("""
            pb.clear('t.Inner')
            local ok1 = pcall(pb.encode, 't.Inner', {})
            local ok2 = pcall(pb.encode, 't.Outer', {inner = {x = 1}})
            pb.clear()
            local ok3 = pcall(pb.encode, 't.Scalars', {})
            local loaded, why = pb.load('\10\5\10\3ab')
            assert(pb.load(schema))
            return ok1, ok2, ok3, loaded, type(why), hex(pb.encode('t.Inner', {x = 1}))
            """);
        Assert.Equal([false, false, false, false, "string", "0801"], r);
    }

    [Fact]
    public void A_million_round_trips_leave_lua_memory_where_it_was()
    {
        // The first 10000 rounds let one-time allocations happen before the baseline is taken.
        // Collecting twice matters because objects with finalizers may be freed only in the cycle
        // after their finalizer has run. The count covers memory held by Lua's own allocator.
        var r = _lua.DoString("""
            local msg = {inner = {x = 1, name = 'a'}, packed = {1, 2, 300}, counts = {k = 4, j = 5}, zz = {-9223372036854775807LL - 1}, text = 'hi'}
            local function run(n)
              for i = 1, n do pb.decode('t.Outer', pb.encode('t.Outer', msg)) end
            end
            run(10000)
            collectgarbage('collect'); collectgarbage('collect')
            local before = collectgarbage('count')
            run(1000000)
            collectgarbage('collect'); collectgarbage('collect')
            return collectgarbage('count') - before
            """);
        // Over a million rounds, 64 KB is less than a tenth of a byte per round, so even a tiny
        // object kept by each one would exceed it. The lower bound is there because the heap may
        // also shrink.
        Assert.InRange((double)r[0]!, -64.0, 64.0); // kilobytes
    }

    [Fact]
    public void Protobuf_wrapper_gives_the_same_bytes_as_pb()
    {
        // Unlike pb.decode, protobuf.decode returns false and a message for bad bytes. The
        // function passed to encode receives the bytes and the extra argument, and its result is
        // returned, giving got: plus 0802. old.name reads as kid though rawget finds nothing, so
        // the default is not stored in the table itself; the result of extract has no such
        // fallback and gives nil.
        var r = _lua.DoString("""
            local protobuf = require('protobuf')
            protobuf.register(schema)
            local msg = {inner = {x = 1, name = 'a'}, packed = {1, 2, 3}, counts = {k = 4}, colors = {'BLUE'}, zz = {-9223372036854775807LL - 1}}
            local a, b = protobuf.encode('t.Outer', msg), pb.encode('t.Outer', msg)
            local m = protobuf.decode('t.Outer', a)
            local bad, err = protobuf.decode('t.Outer', '\10\3\8')
            local old = protobuf.decode('t2.Old', '\8\1')
            local via = protobuf.encode('t.Inner', {x = 2}, function(bytes, tag) return tag .. hex(bytes) end, 'got:')
            return a == b, m.inner.name, m.packed[3], m.counts.k, m.colors[1], tostring(m.zz[1]), bad, type(err),
                old.id, old.name, old.level, rawget(old, 'name'), protobuf.enum_id('t.Color', 'NEG'), via,
                protobuf.check('t.Outer'), protobuf.check('t.Color'), protobuf.extract(old).name
            """);
        Assert.Equal([true, "a", 3.0, 4.0, "BLUE", "-9223372036854775808LL", false, "string",
            1.0, "kid", 7.0, null, -1.0, "got:0802", true, false, null], r);
    }
}
