/*
 * Times two Lua closures that parse the same generated JSON text, one through a grammar and one
 * through a native decoder, and reports both as throughput. Run builds the text, runs Script to
 * get a setup function, and calls that with the text to get the two closures. Setup compares
 * samples of both results before handing the closures over, so a broken grammar stops the
 * benchmark before timing. The Lua environment belongs to LuaManager, which is disposed at the end
 * whether or not the run succeeded.
 */
using Engine;
using Korin;
using Scripting;

namespace Korin.Bench;

/// <summary>
/// The "lpeg" module matching a 1 MB JSON text with a JSON grammar that builds the same tables, against the
/// "rapidjson" module decoding it, both in the Player's Lua host.
/// </summary>
public sealed class LpegBench : IBenchmark
{
    public string Name => "lpeg";

    /// <summary>
    /// The assert is a spot check, not a deep comparison: element count, the last name (escapes)
    /// and the first element's third tag (a non-ASCII letter).
    /// </summary>
    const string Script = """
        local lpeg, rj = require 'lpeg', require 'rapidjson'
        local P, S, R, C, Ct, Cc, Cs, Cg, Cf, V = lpeg.P, lpeg.S, lpeg.R, lpeg.C, lpeg.Ct, lpeg.Cc, lpeg.Cs, lpeg.Cg, lpeg.Cf, lpeg.V
        local ws = S' \t\r\n'^0
        local escapes = { ['"'] = '"', ['\\'] = '\\', ['/'] = '/', b = '\b', f = '\f', n = '\n', r = '\r', t = '\t' }
        local hex = R('09', 'af', 'AF')
        local escape = (P'\\' * C(S'"\\/bfnrt')) / escapes
          + (P'\\u' * C(hex * hex * hex * hex)) / function(h) return utf8.char(tonumber(h, 16)) end
        local str = P'"' * Cs((escape + (P(1) - S'"\\'))^0) * P'"'
        local int = P'-'^-1 * (P'0' + R'19' * R'09'^0)
        local num = C(int * (P'.' * R'09'^1)^-1 * (S'eE' * S'+-'^-1 * R'09'^1)^-1) / tonumber
        local json = P{ 'value',
          value = ws * (V'object' + V'array' + str + num + P'true' * Cc(true) + P'false' * Cc(false) + P'null' * Cc(rj.null)) * ws,
          member = ws * str * ws * ':' * V'value',
          object = '{' * Cf(Ct'' * (Cg(V'member') * (',' * Cg(V'member'))^0)^-1, rawset) * ws * '}',
          array = '[' * Ct((V'value' * (',' * V'value')^0)^-1) * ws * ']',
        }
        return function(text)
          local a, b = json:match(text), rj.decode(text)
          assert(#a == #b and a[#a].name == b[#b].name and a[1].tags[3] == b[1].tags[3], 'the grammar disagrees with rapidjson')
          return function() json:match(text) end, function() rj.decode(text) end
        end
        """;

    public void Run(bool quick, TextWriter output)
    {
        FrameDriver.Reset();
        try
        {
            string text = MakeDocument(1 << 20);
            // Counted in UTF-8 bytes because the accented letter in each element is one char but
            // two bytes.
            double mb = System.Text.Encoding.UTF8.GetByteCount(text) / (1024.0 * 1024.0);
            var env = LuaManager.Instance.LuaEnv!;
            // The using locals are released when the try block ends, which is before the finally
            // block disposes the Lua environment they refer to.
            using var setup = (LuaFunction)env.DoString(Script, "=[lpeg bench]")[0]!;
            var fns = setup.Call(text).Cast<LuaFunction>().ToArray();
            using var matchJson = fns[0];
            using var decodeJson = fns[1];
            int rounds = quick ? 3 : 9;
            // The collection runs inside the timed action, so both figures include one, and
            // neither side pays for garbage the other left.
            var ns = Measure.Rotate(rounds,
                () => { env.FullGc(); matchJson.Call(); },
                () => { env.FullGc(); decodeJson.Call(); });
            double lpegMbs = mb / (ns[0] / 1e9), jsonMbs = mb / (ns[1] / 1e9);
            output.WriteLine($"{mb:F2} MB of JSON (objects, arrays, escaped strings, numbers); best of {rounds} rotating rounds, a full Lua GC before each");
            output.WriteLine("baseline: the rapidjson module decoding the same text into the same tables");
            Figures.Ratio(output, Name, "lpeg JSON grammar vs rapidjson.decode", lpegMbs, jsonMbs, "MB/s", Better.Higher, 0.5);
        }
        finally
        {
            if (LuaManager.IsInst()) LuaManager.DoDispose();
            FrameDriver.Reset();
        }
    }

    static string MakeDocument(int targetBytes)
    {
        var sb = new System.Text.StringBuilder(targetBytes + 4096);
        var rng = new Random(11);
        sb.Append('[');
        // The length is tested only between elements, so the text ends with a whole element and
        // runs slightly past the target.
        for (int i = 0; sb.Length < targetBytes; i++)
        {
            if (i > 0) sb.Append(",\n  ");
            sb.Append($"{{\"id\": {i}, \"name\": \"unit \\\"{rng.Next(100000)}\\\"\\n\", \"speed\": {rng.NextDouble() * 10:F4}, ");
            sb.Append($"\"hp\": {rng.Next(1, 5000)}, \"boss\": {(rng.Next(10) == 0 ? "true" : "false")}, \"drop\": null, ");
            // E3 writes numbers such as 1.234E-001, which takes the grammar through its exponent
            // branch, and negative x values cover the sign.
            sb.Append($"\"tags\": [\"a\", \"b\", \"c\u00e9\"], \"pos\": {{\"x\": {rng.Next(-500, 500)}, \"y\": {rng.NextDouble():E3}}}}}");
        }
        sb.Append(']');
        return sb.ToString();
    }
}
