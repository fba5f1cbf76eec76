/*
 * Tests the Lua sproto modules against worked byte examples, the packing rules and broken input.
 * The constructor parses a small schema in a new LuaState and leaves sproto, core, sp and the hex
 * helpers as globals, which the later scripts use. Theory rows give records as Lua source next to
 * the expected bytes, and are run for both encoding and decoding. Further tests parse their own
 * schemas to cover keyed arrays, parser errors and remote calls between two hosts.
 */
namespace Wrenly.Lua.Tests;

/// <summary>sproto against the format's own worked examples, its packing rules, and malformed input.</summary>
public class SprotoTests : IDisposable
{
    private readonly LuaState _lua = new();

    public SprotoTests()
    {
        // unhex drops white space first, so the rows can group bytes for reading. In the schema a
        // field is a name, a tag and a type, with a star for an array. integer(2) keeps two
        // decimals by storing the value times 100.
        _lua.DoString("""
            sproto = require('sproto')
            core = require('sproto.core')
            function hex(s) return (s:gsub('.', function(c) return string.format('%02x', c:byte()) end)) end
            function unhex(h) return (h:gsub('%s', ''):gsub('..', function(x) return string.char(tonumber(x, 16)) end)) end
            sp = sproto.parse [[
                .Person {
                    name 0 : string
                    age 1 : integer
                    marital 2 : boolean
                    children 3 : *Person
                }
                .Data {
                    numbers 0 : *integer
                    bools 1 : *boolean
                    number 2 : integer
                    bignumber 3 : integer
                    double 4 : double
                    doubles 5 : *double
                    fpn 6 : integer(2)
                }
            ]]
            """);
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// A record starts with a two-byte count of words, low byte first, then the words. An even word
    /// w above zero holds the value w / 2 - 1, so 1c00 is 28 and means 13. Zero sends the reader to
    /// the data part, where a four-byte length comes first. An odd word w skips (w + 1) / 2 tags,
    /// so 0b00 leads straight to tag 6. 32766 is the last value to fit, as (32766 + 1) * 2 is
    /// 65534. Integer arrays start their data with the element size, 4 or 8.
    /// </summary>
    public static TheoryData<string, string, string> Examples => new()
    {
        { "Person", "{name='Alice', age=13, marital=false}", "0300 0000 1c00 0200 05000000 416c696365" },
        { "Person", "{name='Bob', age=40, children={{name='Alice', age=13}, {name='Carol', age=5}}}",
          "0400 0000 5200 0100 0000 03000000 426f62 26000000 0f000000 0200 0000 1c00 05000000 416c696365 0f000000 0200 0000 0c00 05000000 4361726f6c" },
        { "Data", "{numbers={1, 2, 3, 4, 5}}", "0100 0000 15000000 04 01000000 02000000 03000000 04000000 05000000" },
        { "Data", "{numbers={2^32 + 1, 2^32 + 2, 2^32 + 3}}", "0100 0000 19000000 08 0100000001000000 0200000001000000 0300000001000000" },
        { "Data", "{bools={false, true, false}}", "0200 0100 0000 03000000 000100" },
        { "Data", "{number=100000, bignumber=-10000000000}", "0300 0300 0000 0000 04000000 a0860100 08000000 001cf4abfdffffff" },
        { "Data", "{double=0.01171875, doubles={0.01171875, 23, 4}}",
          "0300 0700 0000 0000 08000000 000000000000883f 19000000 08 000000000000883f 0000000000003740 0000000000001040" },
        { "Data", "{fpn=1.82}", "0200 0b00 6e01" },
        // edges: the largest inline integer, the first one in the data part, a negative one, an empty array
        { "Data", "{number=32766, bignumber=32767}", "0300 0300 feff 0000 04000000 ff7f0000" },
        { "Data", "{number=-1, numbers={}}", "0300 0000 0100 0000 00000000 04000000 ffffffff" },
        // 64-bit values past 2^53 exact, as LuaJIT's boxed integers
        { "Data", "{bignumber=9007199254740993LL, numbers={-9223372036854775807LL - 1}}", "0300 0000 0300 0000 09000000 08 0000000000000080 08000000 0100000000002000" },
    };

    [Theory, MemberData(nameof(Examples))]
    public void Records_encode_to_the_worked_examples(string type, string table, string expected)
    {
        // The spaces in the expected column are only for reading, while hex gives none, so they
        // are removed before comparing.
        Assert.Equal(expected.Replace(" ", ""), _lua.DoString($"return hex(sp:encode('{type}', {table}))")[0]);
    }

    [Theory, MemberData(nameof(Examples))]
    public void Worked_examples_decode_to_the_same_records(string type, string table, string expected)
    {
        // decode also returns how many bytes it used, which must be all of them. The last
        // comparison encodes the table column too, so a row whose table and bytes disagree fails
        // here as well.
        var r = _lua.DoString($"""
            local bytes = unhex('{expected}')
            local t, used = sp:decode('{type}', bytes)
            return hex(sp:encode('{type}', t)) == hex(bytes), used == #bytes, hex(sp:encode('{type}', {table})) == hex(bytes)
            """);
        Assert.Equal([true, true, true], r);
    }

    [Fact]
    public void Decoded_values_have_their_lua_types()
    {
        // bob is read from fixed bytes without a marital field, so that value must be nil and not
        // false. fpn is stored as 182 and must come back as 1.82.
        var r = _lua.DoString("""
            local bob = sp:decode('Person', unhex('0400 0000 5200 0100 0000 03000000 426f62 26000000 0f000000 0200 0000 1c00 05000000 416c696365 0f000000 0200 0000 0c00 05000000 4361726f6c'))
            local d = sp:decode('Data', sp:encode('Data', {fpn=1.82, bignumber=-10000000000, double=0.5, bools={true}, numbers={-7}}))
            local big = sp:decode('Data', sp:encode('Data', {bignumber = 9007199254740993LL, numbers = {2^53 + 2, 18446744073709551615ULL}}))
            return bob.name, bob.age, bob.marital, #bob.children, bob.children[2].name, bob.children[2].age,
                d.fpn, d.bignumber, d.double, d.bools[1], d.numbers[1], tostring(big.bignumber), tostring(big.numbers[1]), tostring(big.numbers[2])
            """);
        // Integers past 2^53 come back boxed, so their text ends in LL. The largest unsigned value
        // has the same 64 bits as -1 and is read as signed, hence "-1".
        Assert.Equal(["Bob", 40.0, null, 2.0, "Carol", 5.0, 1.82, -10000000000.0, 0.5, true, -7.0, "9007199254740993LL", "9007199254740994LL", "-1"], r);
    }

    /// <summary>
    /// Each group of eight bytes becomes a mask byte, lowest bit first, followed by its non-zero
    /// bytes. In 08000000 03000200 bytes 0, 4 and 6 are set, giving 1 + 16 + 64 = 0x51 and then 08
    /// 03 02. A full group starts a raw run: ff, the number of groups less one, and the groups as
    /// they are. The thirty 8a bytes are padded to four groups, hence ff03 and two zeroes. A group
    /// of six non-zero bytes can join a run but not start one, as the last row shows.
    /// </summary>
    public static TheoryData<string, string> Packing => new()
    {
        { "08000000 03000200 19000000 aa010000", "51080302 3119aa01" },
        { string.Concat(Enumerable.Repeat("8a", 30)), "ff03" + string.Concat(Enumerable.Repeat("8a", 30)) + "0000" },
        { "", "" },
        { "0000000000000000 0000000000000000", "0000" },
        { "01", "0101" },
        // groups with six or seven non-zero bytes join a raw run; fewer end it
        { "0102030405060708 0102030405060000 0100000000000000", "ff01 0102030405060708 0102030405060000 0101" },
        { "0102030405060708 0102030405000000", "ff00 0102030405060708 1f0102030405" },
        { "0102030405060000 0102030405060708", "3f010203040506 ff00 0102030405060708" },
    };

    [Theory, MemberData(nameof(Packing))]
    public void Packing_follows_the_format(string plain, string packed)
    {
        // Unpacking returns whole groups, so the plain bytes are padded to a multiple of eight
        // before comparing. One byte gets (8 - 1) % 8 = 7 zeroes; the outer % 8 keeps a length of
        // 16 at 0 instead of adding 8.
        var r = _lua.DoString($"""
            local plain = unhex('{plain}')
            local back = core.unpack(core.pack(plain))
            local padded = plain .. string.rep('\0', (8 - #plain % 8) % 8)
            return hex(core.pack(plain)), back == padded
            """);
        Assert.Equal([packed.Replace(" ", ""), true], r);
    }

    [Fact]
    public void A_raw_run_holds_at_most_256_groups()
    {
        // One byte holds the group count less one, so ff is the limit of 256 and group 257 needs a
        // new run. The first run takes 2 + 2048 bytes, which puts the second header at position
        // 2051, as Lua counts from 1.
        var r = _lua.DoString("""
            local plain = string.rep('\1', 8 * 257)
            local packed = core.pack(plain)
            return #packed, hex(packed:sub(1, 2)), hex(packed:sub(2051, 2052)), core.unpack(packed) == plain
            """);
        Assert.Equal([2.0 + 2048 + 2 + 8, "ffff", "ff00", true], r);
    }

    /// <summary>
    /// The first column is either core.unpack or the type to decode. ff01 announces two raw groups
    /// but one follows, and mask 03 needs two bytes but has one. 0200 0000 promises two field words
    /// and holds one. In the Data rows an array has element size 3, and an integer has three data
    /// bytes. In the last row the child is one byte long, too short for its own word count.
    /// </summary>
    public static TheoryData<string, string, string> Malformed => new()
    {
        { "core.unpack", "ff", "raw run" },
        { "core.unpack", "ff01 0102030405060708", "raw run" },
        { "core.unpack", "03 01", "past the end" },
        { "Person", "03", "Person: invalid or truncated record" },
        { "Person", "0200 0000", "Person: invalid or truncated record" },
        { "Person", "0100 0000 05000000 41", "Person: invalid or truncated record" },
        { "Person", "0100 0000 ffffff7f", "Person: invalid or truncated record" },
        { "Data", "0100 0000 02000000 0300", "Data.numbers: invalid or truncated data" },
        { "Data", "0300 0300 0000 0000 03000000 a08601", "Data.number: invalid or truncated data" },
        { "Person", "0400 0000 5200 0100 0000 03000000 426f62 05000000 01000000 02", "Person: invalid or truncated record" },
    };

    [Theory, MemberData(nameof(Malformed))]
    public void Malformed_input_raises_a_lua_error(string what, string hex, string fragment)
    {
        // The call is wrapped in a function so that one pcall form serves both the plain function
        // and the method call on sp.
        var call = what == "core.unpack" ? $"core.unpack(unhex('{hex}'))" : $"sp:decode('{what}', unhex('{hex}'))";
        var r = _lua.DoString($"return pcall(function() return {call} end)");
        Assert.Equal(false, r[0]);
        Assert.Contains(fragment, (string)r[1]!);
    }

    [Fact]
    public void Mutated_records_packs_and_schemas_fail_as_lua_errors_never_a_crash()
    {
        // The schema adds a keyed array, a map, a decimal integer and a double, so mutations reach
        // those decoders too. mutate truncates, replaces, inserts or makes up bytes, and math.max
        // keeps the range valid for an empty string. A mutated schema may load but lack a type, so
        // exist_type is asked before the type is used. The final collection frees the discarded
        // schemas while the test is still running, so that a crash in their clean-up would show.
        var r = _lua.DoString("""
            math.randomseed(25)
            local bin = require('sprotoparser').parse [[
                .Person { name 0 : string  age 1 : integer  marital 2 : boolean  children 3 : *Person  ids 4 : *integer }
                .Book { kids 0 : *Person(name)  pairs 1 : *Pair()  f 2 : integer(3)  d 3 : double }
                .Pair { k 0 : string  v 1 : integer }
                hello 1 { request Person  response Book }
            ]]
            local s = sproto.new(bin)
            local samples = {
              { 'Person', s:encode('Person', {name = 'Bob', age = 40, children = {{name = 'Al', age = 100000}}, ids = {1, 2^40}}) },
              { 'Book', s:encode('Book', {kids = {ann = {name = 'ann'}}, pairs = {x = 1}, f = 1.5, d = 0.25}) },
            }
            local function mutate(b)
              local k, i = math.random(4), math.random(1, math.max(1, #b))
              if k == 1 then return b:sub(1, math.random(0, #b)) end
              if k == 2 then return b:sub(1, i - 1) .. string.char(math.random(0, 255)) .. b:sub(i + 1) end
              if k == 3 then return b:sub(1, i) .. string.char(math.random(0, 255)) .. b:sub(i + 1) end
              local out = {}
              for j = 1, math.random(1, 40) do out[j] = string.char(math.random(0, 255)) end
              return table.concat(out)
            end
            local counts = {0, 0, 0}
            for _ = 1, 20000 do
              local sample = samples[math.random(2)]
              local ok = pcall(s.decode, s, sample[1], mutate(sample[2]))
              counts[ok and 1 or 2] = counts[ok and 1 or 2] + 1
              pcall(core.unpack, mutate(core.pack(sample[2])))
            end
            for _ = 1, 3000 do
              local ok, other = pcall(sproto.new, mutate(bin))
              if ok then
                counts[3] = counts[3] + 1
                for _, sample in ipairs(samples) do
                  if other:exist_type(sample[1]) then
                    pcall(other.decode, other, sample[1], sample[2])
                    pcall(other.encode, other, sample[1], {name = 'x', kids = {a = {name = 'a'}}, pairs = {y = 2}})
                  end
                end
              end
            end
            collectgarbage('collect')
            return counts[1] > 0, counts[2] > 0, counts[3] > 0
            """);
        // Each count must be above zero: some mutated records decode, some are rejected, and some
        // mutated schemas still load. Otherwise the loops would have covered only one kind of
        // outcome.
        Assert.Equal([true, true, true], r);
    }

    /// <summary>
    /// The error names the type that declares the field, so a bad name within children is reported
    /// as Person.name, not by its path. The number 1 is refused for a boolean, and 1.5 is refused
    /// for an integer instead of being rounded.
    /// </summary>
    public static TheoryData<string, string> BadValues => new()
    {
        { "{name=5}", "Person.name: string expected" },
        { "{age='x'}", "Person.age: integer expected" },
        { "{age=1.5}", "Person.age: 1.5 is not an integer" },
        { "{marital=1}", "Person.marital: boolean expected" },
        { "{children={{name={}}}}", "Person.name: string expected" },
        { "{children=3}", "Person.children: table expected" },
    };

    [Theory, MemberData(nameof(BadValues))]
    public void Wrong_values_raise_lua_errors_naming_the_field(string table, string fragment)
    {
        // pcall needs a function value, so sp.encode is passed with sp as its explicit first
        // argument in place of the colon call.
        var r = _lua.DoString($"return pcall(sp.encode, sp, 'Person', {table})");
        Assert.Equal(false, r[0]);
        Assert.Contains(fragment, (string)r[1]!);
    }

    [Fact]
    public void Keyed_arrays_maps_binary_and_nested_types()
    {
        // *Kid(id) makes the decoded array a table keyed by each id, so the entries are found at 7
        // and 9. *Pair() becomes a plain map from the first field to the second, so scores is
        // written as {x = 1, y = 2}. A type declared inside Book is known only as Book.Pair.
        var r = _lua.DoString("""
            local s = sproto.parse [[
                # a comment
                .Book {
                    .Pair { key 0 : string
                            value 1 : integer }
                    kids 0 : *Kid(id)
                    scores 1 : *Pair()
                    tags 2 : *string
                    blob 3 : binary
                }
                .Kid { id 0 : integer  name 1 : string }
            ]]
            local bytes = s:encode('Book', {tags = {'a', 'bc'}})
            local b = s:decode('Book', s:encode('Book', {kids = {[7] = {id = 7, name = 'ann'}, [9] = {id = 9}}, scores = {x = 1, y = 2}, blob = '\0\255'}))
            return hex(bytes), b.kids[7].name, b.kids[9].id, b.scores.x + b.scores.y, b.blob == '\0\255', s:exist_type('Book.Pair'), s:exist_type('Pair')
            """);
        // Word 0300 skips two tags to reach tags. The data length 0b is 11: each string has its
        // own four-byte length, so the sum is (4 + 1) + (4 + 2).
        Assert.Equal(["020003000000" + "0b000000" + "0100000061" + "020000006263", "ann", 9.0, 3.0, true, true, false], r);
    }

    [Fact]
    public void Schema_text_errors_name_the_line()
    {
        // Each text holds one mistake, and the name passed to parse becomes the prefix of the
        // message. err is joined as a string, so a text that parsed without error would make the
        // script itself fail.
        var r = _lua.DoString("""
            local parser = require('sprotoparser')
            local results = {}
            for _, text in ipairs({
                '.A {\n  x 0 : Nope\n}',
                '.A {\n  x 0 : integer\n  y 0 : string\n}',
                '.A { x 0 : integer }\n.A { y 0 : integer }',
                '.A { x 0 integer }',
                '.A { x 0 : *A(nope) }',
                '.A { x 0 : string(2) }',
                'p 1 { request Nope }',
                '.A { x 0 : integer } $',
            }) do
                local ok, err = pcall(parser.parse, text, 'kid.sproto')
                results[#results + 1] = tostring(ok) .. ' ' .. err
            end
            return table.concat(results, '\n')
            """);
        // For a duplicate the line is that of the second definition, not the first. The message
        // about an unknown type in a protocol gives the file name but no line.
        Assert.Equal(string.Join('\n',
            "false kid.sproto:2: type Nope is not defined",
            "false kid.sproto:3: tag 0 used twice in A",
            "false kid.sproto:2: type A defined twice",
            "false kid.sproto:1: : expected near 'integer'",
            "false kid.sproto:1: key nope must be an integer or string field of A",
            "false kid.sproto:1: only integer(n) takes a precision",
            "false kid.sproto: type Nope of protocol p is not defined",
            "false kid.sproto:1: unexpected '$'"), r[0]);
    }

    [Fact]
    public void Rpc_request_and_response_through_two_hosts()
    {
        // send builds a request from the protocol name, arguments, session and optional ud. The
        // server's dispatch returns the arguments and a function that encodes the reply for that
        // session. The client matches a reply to its session and then forgets it, so answering
        // session 1 again raises an error. blackhole is sent without a session and so yields no
        // respond function. tag, near the end, holds the encoded request, not a number.
        var r = _lua.DoString("""
            local schema = sproto.parse [[
                .package { type 0 : integer
                           session 1 : integer
                           ud 2 : string }
                foobar 1 { request { what 0 : string }
                           response { ok 0 : boolean } }
                foo 2 { response { ok 0 : boolean } }
                bar 3 { response nil }
                blackhole 4 {}
            ]]
            local server = schema:host('package')
            local client = schema:host('package')
            local send = client:attach(schema)
            local out = {}
            local req = send('foobar', {what = 'hello'}, 1)
            out[#out + 1] = hex(req)
            local kind, name, args, respond = server:dispatch(req)
            out[#out + 1] = kind .. ' ' .. name .. ' ' .. args.what
            local kind2, session, result = client:dispatch(respond({ok = true}))
            out[#out + 1] = kind2 .. ' ' .. session .. ' ' .. tostring(result.ok)
            local k3, n3, a3, respond3 = server:dispatch(send('bar', nil, 2))
            local k4, s4, r4 = client:dispatch(respond3())
            out[#out + 1] = k3 .. ' ' .. n3 .. ' ' .. tostring(a3) .. ' ' .. k4 .. ' ' .. s4 .. ' ' .. tostring(r4)
            local k5, n5, a5, respond5, ud5 = server:dispatch(send('blackhole', nil, nil, 'note'))
            out[#out + 1] = k5 .. ' ' .. n5 .. ' ' .. tostring(a5) .. ' ' .. tostring(respond5) .. ' ' .. ud5
            local ok, err = pcall(client.dispatch, client, respond({ok = false}))
            out[#out + 1] = tostring(ok) .. ' ' .. tostring(err):match('unknown session.*$')
            local tag = schema:request_encode('foobar', {what = 'x'})
            out[#out + 1] = tostring(schema:request_decode('foobar', tag).what) .. ' ' .. select(2, schema:request_decode('foobar', tag))
            return table.concat(out, '\n')
            """);
        // The request is packed. 55 unpacks 02 04 04 01 into a header of two words, 4 and 4,
        // meaning type 1 and session 1, followed by the start of the argument record. c4 and 07
        // then restore its zero field word, the length 5 and the text hello.
        Assert.Equal(string.Join('\n',
            "55020404 01c40568 65076c6c 6f".Replace(" ", ""),
            "REQUEST foobar hello",
            "RESPONSE 1 true",
            "REQUEST bar nil RESPONSE 2 nil",
            "REQUEST blackhole nil nil note",
            "false unknown session 1",
            "x foobar"), r[0]);
    }

    [Fact]
    public void Defaults_and_the_schema_dump()
    {
        // default fills plain fields with an empty string, 0 or false but leaves the array
        // children as nil. The final true passed to find turns off Lua patterns, in which the star
        // in *Person would be a repeat sign. core.dumpproto works on the native object behind sp,
        // so __cobj is passed and not sp.
        var r = _lua.DoString("""
            local d = sp:default('Person')
            local dump = core.dumpproto(sp.__cobj)
            return d.name, d.age, d.marital, d.children, dump:find('children 3 : *Person', 1, true) ~= nil
            """);
        Assert.Equal(["", 0.0, false, null, true], r);
    }
}
