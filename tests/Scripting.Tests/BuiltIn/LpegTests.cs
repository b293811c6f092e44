/*
 * Tests the lpeg module from Lua, from single operators and captures up to complete JSON, CSV and
 * arithmetic grammars. A test builds its chunk from Prelude, an optional grammar and a body, and
 * runs it in a LuaEnv that NewEnv has given the module. Most chunks end in show, which turns their
 * values into one deterministic string, so expected results are plain text. MatchWith serves the
 * grammar theories, Run the self-contained bodies, and tests that need an exception or several raw
 * results call DoString themselves.
 */
using Scripting.BuiltIn;

namespace Scripting.Tests.BuiltIn;

public class LpegTests
{
    // show(...) prints values deterministically: tables with sorted keys, strings quoted
    const string Prelude = """
        local lpeg = require 'lpeg'
        local P, S, R, V, B = lpeg.P, lpeg.S, lpeg.R, lpeg.V, lpeg.B
        local C, Cc, Cs, Ct, Cp, Cg, Cb, Cf, Cmt, Carg = lpeg.C, lpeg.Cc, lpeg.Cs, lpeg.Ct, lpeg.Cp, lpeg.Cg, lpeg.Cb, lpeg.Cf, lpeg.Cmt, lpeg.Carg
        local function show1(v)
          if type(v) == 'string' then return string.format('%q', v) end
          if type(v) ~= 'table' or getmetatable(v) then return tostring(v) end
          local keys = {}
          for k in pairs(v) do keys[#keys + 1] = k end
          table.sort(keys, function(a, b)
            if type(a) == type(b) then return a < b end
            return type(a) == 'number'
          end)
          local parts = {}
          for _, k in ipairs(keys) do
            parts[#parts + 1] = (math.type(k) == 'integer' and '' or (tostring(k) .. '=')) .. show1(v[k])
          end
          return '{' .. table.concat(parts, ',') .. '}'
        end
        local function show(...)
          local t = table.pack(...)
          for i = 1, t.n do t[i] = show1(t[i]) end
          return table.concat(t, ' ')
        end

        """;

    /// <summary>
    /// The module has to be registered before Prelude runs, since its first line requires lpeg. The
    /// caller owns the environment and disposes it.
    /// </summary>
    static LuaEnv NewEnv()
    {
        var env = new LuaEnv();
        env.AddBuildin("lpeg", Lpeg.Open);
        return env;
    }

    /// <summary>Shows what the pattern <paramref name="pattern"/>, defined by <paramref name="grammar"/>, makes of <paramref name="text"/>.</summary>
    static string MatchWith(string grammar, string pattern, string text)
    {
        using var env = NewEnv();
        // The subject travels as a global and is not pasted into the source, so quotes,
        // backslashes and line breaks in it need no Lua escaping.
        env.Global.RawSet("text", text);
        // Grammar and match share one chunk because the pattern is a local of the grammar text.
        // The chunk must return the single string made by show, as the first result is cast to
        // string.
        return (string)env.DoString(Prelude + grammar + $"return show({pattern}:match(text))", "test")[0]!;
    }

    /// <summary>
    /// The body has to return a string first, normally through show; any other type fails at the
    /// cast.
    /// </summary>
    static string Run(string body)
    {
        using var env = NewEnv();
        return (string)env.DoString(Prelude + body, "test")[0]!;
    }

    /// <summary>
    /// A match without captures yields the position after the matched text, so 'abc' on 'abcd'
    /// gives 4, while captures replace that position. In the row comparing with nil, the method
    /// call binds tighter than the product: Cp() matches alone and gives 1, the product is then a
    /// pattern, and the comparison is false. A lookup that finds nothing in the table, as for 'b'
    /// in { a = 'A' }, produces no capture, so the position 2 comes back. In show's output integer
    /// keys are omitted and other keys appear as k=.
    /// </summary>
    [Theory]
    // matching: end position, failure, initial position
    [InlineData("return show(P'abc':match('abcd'))", "4")]
    [InlineData("return show(P'abc':match('abx'))", "nil")]
    [InlineData("return show(P'b':match('ab', 2), P'b':match('ab', -1), P(1):match('ab', 10), P(0):match('', 1))", "3 3 nil 1")]
    [InlineData("return show(P(3):match('ab'), P(-3):match('ab'), P(true):match('x'), P(false):match('x'))", "nil 1 1 nil")]
    [InlineData("return show(lpeg.match('ab', 'abc'), lpeg.match(2, 'abc'), lpeg.match(S'xyz'^1, 'zyxw'))", "3 3 4")]
    [InlineData("return show(R('az', 'AZ')^1 * Cp():match('Hello, world') == nil, (R('az', 'AZ')^1 * Cp()):match('Hello, world'))", "false 6")]
    // operators
    [InlineData("return show(((P'a' + 'b')^0 * -1):match('abba'))", "5")]
    [InlineData("return show(((P'a' + 'b')^0 * -1):match('abca'))", "nil")]
    [InlineData("return show(((1 - S'aeiou')^1 / string.upper):match('xyzzy'))", "\"XYZZY\"")]
    [InlineData("return show((P'a'^2):match('a'), (P'a'^2):match('aaa'), (P'a'^-2 * -1):match('aaa'), (P'a'^-2 * -1):match('aa'))", "nil 4 nil 3")]
    [InlineData("return show((#P'a' * C(1)):match('ab'), (#P'a' * C(1)):match('ba'), (-P'a' * C(1)):match('ba'))", "\"a\" nil \"b\"")]
    [InlineData("return show((P(1) * B'b' * C(1)):match('bc'), (P(1) * B'b'):match('ac'))", "\"c\" nil")]
    // captures
    [InlineData("return show(C(C'a' * C'b'):match('abc'))", "\"ab\" \"a\" \"b\"")]
    [InlineData("return show((Cc(1, 'two') * Cc() * Cp()):match(''))", "1 \"two\" 1")]
    [InlineData("return show(Ct(C(R'az'^1) * (' ' * C(R'az'^1))^0):match('hello big world'))", "{\"hello\",\"big\",\"world\"}")]
    [InlineData("return show(Ct(Cg(C'x', 'k') * C'y' * Cg(Cc(1, 2), 'n')):match('xy'))", "{\"y\",k=\"x\",n=1}")]
    [InlineData("return show(Cs((P'a' / 'b' + 1)^0):match('banana'))", "\"bbnbnb\"")]
    [InlineData("return show(Cs((C'a' / function() end + 1)^0):match('aXa'))", "\"aXa\"")]
    [InlineData("return show(((C(1) * C(1)) / '%2%1[%0]%%'):match('ab'))", "\"ba[ab]%\"")]
    [InlineData("return show((R'az'^1 / '<%1>'):match('hey'))", "\"<hey>\"")]
    [InlineData("return show((C(1) * C(1) / 2):match('ab'), (C(1) / 0):match('a'))", "\"b\" 2")]
    [InlineData("return show((C(1) / { a = 'A' }):match('a'), (C(1) / { a = 'A' }):match('b'))", "\"A\" 2")]
    [InlineData("return show((Cg(C'x', 'n') * Cb'n' * Cb'n'):match('x'))", "\"x\" \"x\"")]
    [InlineData("return show((Cg(C'a', 'n') * Cg(C'b', 'n') * Cb'n'):match('ab'))", "\"b\"")]
    [InlineData("return show(Cg(1):match('a'), (Cg(C(1) * C(1))):match('ab'))", "\"a\" \"a\" \"b\"")]
    [InlineData("return show(Cf(C(1) * C(1)^0, function(a, b) return a .. '-' .. b end):match('abc'))", "\"a-b-c\"")]
    [InlineData("return show(Cf(Ct'' * Cg(C(1) * C(1))^0, rawset):match('a1b2'))", "{a=\"1\",b=\"2\"}")]
    [InlineData("return show(Cmt(C(1), function(s, i, c) return i + 1, c:upper() end):match('qrs'))", "\"Q\"")]
    [InlineData("return show((Cmt(P(1), function(s, i) return i end) * Cp()):match('ab'), Cmt(1, function() return false end):match('a'))", "2 nil")]
    [InlineData("return show((Cmt(1, function() return true end) * C(1)):match('ab'), P(function(s, i) return i + 1 end):match('xy'))", "\"b\" 2")]
    [InlineData("return show((Carg(2) * Carg(1)):match('', 1, 'one', 'two'))", "\"two\" \"one\"")]
    [InlineData("return show((C(1)^0 / function(...) return select('#', ...) end):match('abc'))", "3")]
    [InlineData("return show(lpeg.type(P'a'), lpeg.type('a'), lpeg.type(nil))", "\"pattern\" nil nil")]
    [InlineData("local l = lpeg.locale(); return show((l.alpha^1 * l.space^1 * l.digit^1 * l.punct * Cp()):match('ab  12!'))", "8")]
    // grammars: tail recursion and nesting, a rule named by number, a grammar inside a grammar
    [InlineData("local g = P{ 'S', S = '(' * V'S'^0 * ')' }; return show(g:match('(()())'), g:match('(()'))", "7 nil")]
    [InlineData("local g = P{ V(2) * -1, (P'a' * V(2) + P'')  }; return show(g:match('aaa'), g:match('aab'))", "4 nil")]
    [InlineData("local inner = P{ 'x', x = 'a' * V'x' + 'b' }; local g = P{ 'y', y = inner * ',' * V'y' + inner }; return show(g:match('aab,b,ab'))", "9")]
    public void Matches(string body, string expected) => Assert.Equal(expected, Run(body));

    /// <summary>
    /// Each row is an expression, since it is placed after an assignment. Rows that build a grammar
    /// or loop without calling match must already fail while the pattern is constructed; the others
    /// fail during the match. P'b'^-1 * V'A' counts as left recursion because the optional part may
    /// consume nothing before A is entered again. The position 5 returned for the one-character
    /// subject 'a' is invalid because the last possible position is 2.
    /// </summary>
    [Theory]
    [InlineData("P{ 'A', A = V'A' * 'x' }", "rule 'A' may be left recursive")]
    [InlineData("P{ 'A', A = V'B', B = P'b'^-1 * V'A' }", "may be left recursive")]
    [InlineData("P''^0", "loop body may accept empty string")]
    [InlineData("(P'a'^0)^1", "loop body may accept empty string")]
    [InlineData("P{ 'A', A = V'B'^0, B = P'x'^-1 }", "empty loop in rule 'A'")]
    [InlineData("P{ 'A', A = (V'B' * V'B')^1, B = -P'x' }", "empty loop in rule 'A'")]
    [InlineData("P{ 'A', A = V'missing' }", "rule 'missing' undefined in given grammar")]
    [InlineData("P{ 'start', other = 'x' }", "rule 'start' is not defined in given grammar")]
    [InlineData("(V'x'):match('x')", "rule 'x' used outside a grammar")]
    [InlineData("B(P'a'^1)", "pattern may not have fixed length")]
    [InlineData("B(C'a')", "pattern has captures")]
    [InlineData("R('abc')", "range must have two characters")]
    [InlineData("P(1.5)", "number has no integer representation")]
    [InlineData("P({}, 1) * {}", "grammar has no initial rule")]
    [InlineData("P(nil)", "pattern expected, got nil")]
    [InlineData("P'a' / true", "unexpected boolean as 2nd operand to '/'")]
    [InlineData("lpeg.match(P'a', {})", "string expected, got table")]
    [InlineData("Cb'nope':match('')", "back reference 'nope' not found")]
    [InlineData("(C(1) / 3):match('a')", "no capture '3'")]
    [InlineData("(C(1) / '%2'):match('a')", "invalid capture index %2 in replacement string")]
    [InlineData("Cs(C(1) / function() return {} end):match('a')", "invalid replacement value (a table)")]
    [InlineData("Cf(P(1), print):match('a')", "no initial value for fold capture")]
    [InlineData("Carg(1):match('')", "reference to absent extra argument #1")]
    [InlineData("Cmt(1, function() return 5 end):match('a')", "invalid position returned by match-time capture")]
    public void BadPatternsAndMatchesRaiseClearErrors(string call, string message)
    {
        using var env = NewEnv();
        var e = Assert.Throws<LuaException>(() => env.DoString(Prelude + "local _ = " + call, "test"));
        Assert.Contains(message, e.Message);
        Assert.StartsWith("[string \"test\"]:", e.Message); // the error names the script's line
    }

    /// <summary>
    /// An error value must pass through the matcher without being turned into text or given a
    /// prefix.
    /// </summary>
    [Fact]
    public void ErrorsFromCaptureFunctionsReachTheScriptUnchanged()
    {
        // The table error proves identity through its code field. The second error uses level 0,
        // which tells Lua to add no position, so exactly boom must come back; a wrapped message
        // would break the comparison.
        var r = Run("""
            local ok, e = pcall(lpeg.match, P'a' / function() error({ code = 7 }) end, 'a')
            local ok2, e2 = pcall(lpeg.match, Cmt(1, function() error('boom', 0) end), 'a')
            return show(ok, e.code, ok2, e2)
            """);
        Assert.Equal("false 7 false \"boom\"", r);
    }

    /// <summary>
    /// The same nested subject must fail under the default limit and succeed after the limit is
    /// raised.
    /// </summary>
    [Fact]
    public void BacktrackLimitIsEnforcedAndAdjustable()
    {
        // The pattern is built once, before setmaxstack, so the new limit has to apply to existing
        // patterns as well. The subject has 300 opening and 300 closing parentheses, 600
        // characters, and a full match therefore ends at 601.
        var r = Run("""
            local nest = P{ 'N', N = '(' * V'N' * ')' + '' }
            local deep = string.rep('(', 300) .. string.rep(')', 300)
            local ok, e = pcall(nest.match, nest, deep)
            lpeg.setmaxstack(1000)
            return show(ok, e:match('backtrack stack overflow') ~= nil, nest:match(deep))
            """);
        Assert.Equal("false true 601", r);
    }

    /// <summary>
    /// A .NET stack overflow cannot be caught and would end the whole test process, so extreme
    /// nesting has to surface as an ordinary Lua error.
    /// </summary>
    [Fact]
    public void DeeplyNestedCapturesFailCleanlyInsteadOfOverflowing()
    {
        // The backtrack limit is raised far beyond the depth of 300000, so that the nesting of the
        // table captures is what gets tested. The assertion accepts any error as long as it is a
        // string.
        var r = Run("""
            lpeg.setmaxstack(10000000)
            local list = P{ 'L', L = Ct('[' * V'L'^-1 * ']') }
            local depth = 300000
            local ok, e = pcall(list.match, list, string.rep('[', depth) .. string.rep(']', depth))
            return show(ok, type(e))
            """);
        Assert.Equal("false \"string\"", r);
    }

    /// <summary>
    /// A capture function may start another match while the outer match is still producing its
    /// captures, and neither may disturb the other.
    /// </summary>
    [Fact]
    public void MatchInsideACaptureFunctionUsesItsOwnState()
    {
        // The inner match rewrites one word, turning foo into f00, and the outer table capture
        // must still collect the three words in order. The space is optional because the last word
        // has none; word itself needs a letter, so the loop body cannot be empty.
        var r = Run("""
            local word = C(R'az'^1)
            local outer = Ct((word / function(w) return (Cs((P'o' / '0' + 1)^0)):match(w) end * P' '^-1)^0)
            return show(outer:match('foo boo zap'))
            """);
        Assert.Equal("{\"f00\",\"b00\",\"zap\"}", r);
    }

    // A JSON grammar: objects fold into tables with rawset, arrays are table captures, strings substitute escapes.
    const string JsonGrammar = """
        local ws = S' \t\r\n'^0
        local escapes = { ['"'] = '"', ['\\'] = '\\', ['/'] = '/', b = '\b', f = '\f', n = '\n', r = '\r', t = '\t' }
        local hex = R('09', 'af', 'AF')
        local escape = (P'\\' * C(S'"\\/bfnrt')) / escapes
          + (P'\\u' * C(hex * hex * hex * hex)) / function(h) return utf8.char(tonumber(h, 16)) end
        local str = P'"' * Cs((escape + (P(1) - S'"\\' - R'\0\31'))^0) * P'"'
        local int = P'-'^-1 * (P'0' + R'19' * R'09'^0)
        local num = C(int * (P'.' * R'09'^1)^-1 * (S'eE' * S'+-'^-1 * R'09'^1)^-1) / tonumber
        local null = setmetatable({}, { __tostring = function() return 'null' end })
        local json = P{ 'doc',
          doc = V'value' * -1,
          value = ws * (V'object' + V'array' + str + num + P'true' * Cc(true) + P'false' * Cc(false) + P'null' * Cc(null)) * ws,
          member = ws * str * ws * ':' * V'value',
          object = '{' * Cf(Ct'' * (Cg(V'member') * (',' * Cg(V'member'))^0)^-1, rawset) * ws * '}',
          array = '[' * Ct((V'value' * (',' * V'value')^0)^-1) * ws * ']',
        }

        """;

    /// <summary>
    /// Null is a table with a metatable, which show prints through tostring as null. The value -3e2
    /// prints as -300.0 because tonumber makes a float of a number with an exponent. After {"a": 1
    /// the comma is given back when no member follows, and the closing brace then fails to match
    /// it. In [01] the integer rule stops after 0, and 1 is neither a comma nor a bracket. The raw
    /// line break is refused because characters 0 to 31 are excluded from strings.
    /// </summary>
    [Theory]
    [InlineData("{\"a\": [1, 2.5, -3e2], \"b\": {\"c\": true, \"d\": null}}", "{a={1,2.5,-300.0},b={c=true,d=null}}")]
    [InlineData(" [ ] ", "{}")]
    [InlineData("\"tab\\there \\\"q\\\" \\u00e9\\/\"", "\"tab\\9here \\\"q\\\" é/\"")]
    [InlineData("[0, -0.5, 10, {\"k\": []}]", "{0,-0.5,10,{k={}}}")]
    [InlineData("{\"a\": 1,}", "nil")]
    [InlineData("[01]", "nil")]
    [InlineData("\"raw\ncontrol\"", "nil")]
    [InlineData("[1, 2", "nil")]
    public void JsonGrammarDecodesDocumentsAndRefusesMalformedOnes(string json, string expected)
    {
        Assert.Equal(expected, MatchWith(JsonGrammar, "json", json));
    }

    /// <summary>
    /// Decodes one generated text with both the grammar and the rapidjson module and compares the
    /// records field by field.
    /// </summary>
    [Fact]
    public void JsonGrammarAgreesWithTheJsonModuleOnALargeDocument()
    {
        using var env = NewEnv();
        // This second module is needed by this test alone and must be registered before the chunk
        // requires it.
        env.AddBuildin("rapidjson", RapidJson.Open);
        // The names contain quotes and a line break, so the escape rules are exercised in each
        // record. The lengths are compared first, and math.type checks that the ids come back as
        // integers, because 1 and 1.0 would compare equal in Lua.
        var r = env.DoString(Prelude + JsonGrammar + """
            local rj = require 'rapidjson'
            local doc = {}
            for i = 1, 2000 do
              doc[i] = { id = i, name = 'item "' .. i .. '"\n', tags = { 'a', 'b' }, price = i * 0.25, ok = i % 2 == 0, sub = { x = -i } }
            end
            local text = rj.encode(doc)
            local a, b = json:match(text), rj.decode(text)
            local same = #a == #b
            for i = 1, #b do
              local x, y = a[i], b[i]
              same = same and x.id == y.id and math.type(x.id) == 'integer' and x.name == y.name and x.tags[2] == y.tags[2]
                and x.price == y.price and x.ok == y.ok and x.sub.x == y.sub.x
            end
            return same, #text
            """, "test");
        Assert.Equal(true, r[0]);
        // Guards the size of the input: 2000 records have to average more than 50 bytes, otherwise
        // the document would no longer count as large.
        Assert.True((long)r[1]! > 100_000);
    }

    // A CSV grammar: quoted fields with doubled quotes, empty fields, CRLF or LF records.
    const string CsvGrammar = """
        local field = '"' * Cs(((P(1) - '"') + P'""' / '"')^0) * '"' + C((1 - S',\r\n"')^0)
        local record = Ct(field * (',' * field)^0)
        local csv = Ct(record * (P'\r'^-1 * '\n' * #P(1) * record)^0) * (P'\r'^-1 * '\n')^-1 * -1

        """;

    /// <summary>
    /// The lookahead #P(1) stops a final line break from opening another record, so the first row
    /// has two records and not three. Empty text still gives one record with one empty field,
    /// because an unquoted field may be empty. Unquoted fields exclude the quote character, so a"b
    /// stops after a and the end check fails. In the multi-line row, the backslash before the line
    /// break comes from Lua's %q format, not from the grammar.
    /// </summary>
    [Theory]
    [InlineData("a,b,c\n1,2,3\n", "{{\"a\",\"b\",\"c\"},{\"1\",\"2\",\"3\"}}")]
    [InlineData("x,,\"q,\"\"uoted\"\"\"\r\n\"multi\nline\",y", "{{\"x\",\"\",\"q,\\\"uoted\\\"\"},{\"multi\\\nline\",\"y\"}}")]
    [InlineData("", "{{\"\"}}")]
    [InlineData("a,\"open", "nil")]
    [InlineData("a\"b", "nil")]
    public void CsvGrammarSplitsRecordsAndFields(string text, string expected)
    {
        Assert.Equal(expected, MatchWith(CsvGrammar, "csv", text));
    }

    // An arithmetic grammar: precedence by rules, left-associative folds, parentheses, unary minus.
    const string ArithGrammar = """
        local sp = S' \t'^0
        local num = C(R'09'^1 * (P'.' * R'09'^1)^-1) / tonumber * sp
        local function tok(s) return P(s) * sp end
        local ops = { ['+'] = function(a, b) return a + b end, ['-'] = function(a, b) return a - b end,
                      ['*'] = function(a, b) return a * b end, ['/'] = function(a, b) return a / b end,
                      ['^'] = function(a, b) return a ^ b end }
        local function fold(acc, op, v) return ops[op](acc, v) end
        local calc = P{ 'expr',
          expr = sp * V'sum' * -1,
          sum = Cf(V'product' * Cg(C(S'+-') * sp * V'product')^0, fold),
          product = Cf(V'unary' * Cg(C(S'*/') * sp * V'unary')^0, fold),
          unary = tok'-' * V'unary' / function(v) return -v end + V'power',
          power = V'atom' * (tok'^' * V'unary') ^ -1 / function(a, b) return b and a ^ b or a end,
          atom = num + tok'(' * V'sum' * tok')',
        }

        """;

    /// <summary>
    /// The folds work from the left, so 10 - 4 - 3 is (10 - 4) - 3 = 3. The right side of ^ is a
    /// unary, which can hold another power, so 2 ^ 3 ^ 2 is 2 ^ 9 = 512.0. Unary minus sits above
    /// power, so -2 ^ 2 negates 4. Division and powers give floats in Lua, hence 1.0 for 8 / 4 / 2.
    /// Leftover text, as in 2 3, fails at the end check and gives nil.
    /// </summary>
    [Theory]
    [InlineData("1 + 2 * 3", "7")]
    [InlineData("(1 + 2) * 3", "9")]
    [InlineData("10 - 4 - 3", "3")]
    [InlineData("2 ^ 3 ^ 2", "512.0")]
    [InlineData("-2 ^ 2", "-4.0")]
    [InlineData("8 / 4 / 2", "1.0")]
    [InlineData(" 1.5*(2 - -2) ", "6.0")]
    [InlineData("1 +", "nil")]
    [InlineData("(1", "nil")]
    [InlineData("2 3", "nil")]
    public void ArithmeticGrammarEvaluatesWithPrecedence(string text, string expected)
    {
        Assert.Equal(expected, MatchWith(ArithGrammar, "calc", text));
    }
}
