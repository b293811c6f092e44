/*
 * Compares ways of turning one large JSON document into Lua tables, with a parse that builds no
 * tables as a reference. Run generates the document, stores it as a Lua global and compiles one
 * small Lua function per script-side contender. Rotate runs the contenders in turn and returns the
 * best time of each, by position, and Run converts those times to MB/s for the printed ratios. The
 * Lua machine comes from the shared LuaManager, which is disposed at the end together with a
 * FrameDriver reset.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Engine;
using Korin;

namespace Korin.Bench;

/// <summary>
/// JSON to Lua tables: <c>rapidjson.decode</c> and the shell's design-data converter against a plain JSON decoder
/// written in Lua, run in the same machine on the same 1 MB document, and against <c>JsonDocument.Parse</c> of the
/// same UTF-8 bytes (parsing only, no tables: the ceiling a converter works under).
/// </summary>
public sealed class ScriptDataBench : IBenchmark
{
    public string Name => "scriptdata";

    // A straightforward recursive-descent decoder, as a game would ship when it has no native one.
    const string LuaDecoder = """
        local byte, sub, find, tonumber = string.byte, string.sub, string.find, tonumber
        local decode_value
        local function skip(s, i)
          local _, e = find(s, '^[ \n\r\t]*', i)
          return e + 1
        end
        local function decode_string(s, i)
          local out, j = {}, i + 1
          while true do
            local c = byte(s, j)
            if c == 34 then return table.concat(out), j + 1 end
            if c == 92 then
              local n = sub(s, j + 1, j + 1)
              local map = { b = '\b', f = '\f', n = '\n', r = '\r', t = '\t' }
              out[#out + 1] = map[n] or n
              j = j + 2
            else
              local k = find(s, '["\\]', j)
              out[#out + 1] = sub(s, j, k - 1)
              j = k
            end
          end
        end
        local function decode_number(s, i)
          local _, e = find(s, '^-?%d+%.?%d*[eE]?[-+]?%d*', i)
          local text = sub(s, i, e)
          return math.tointeger(tonumber(text)) or tonumber(text), e + 1
        end
        decode_value = function(s, i)
          i = skip(s, i)
          local c = byte(s, i)
          if c == 123 then
            local t = {}
            i = skip(s, i + 1)
            if byte(s, i) == 125 then return t, i + 1 end
            while true do
              local k; k, i = decode_string(s, skip(s, i))
              i = skip(s, i) + 1
              local v; v, i = decode_value(s, i)
              t[k] = v
              i = skip(s, i)
              local d = byte(s, i)
              i = i + 1
              if d == 125 then return t, i end
            end
          elseif c == 91 then
            local t, n = {}, 0
            i = skip(s, i + 1)
            if byte(s, i) == 93 then return t, i + 1 end
            while true do
              local v; v, i = decode_value(s, i)
              n = n + 1; t[n] = v
              i = skip(s, i)
              local d = byte(s, i)
              i = i + 1
              if d == 93 then return t, i end
            end
          elseif c == 34 then return decode_string(s, i)
          elseif c == 116 then return 'True', i + 4
          elseif c == 102 then return 'False', i + 5
          elseif c == 110 then return nil, i + 4
          else return decode_number(s, i) end
        end
        return function(s) return (decode_value(s, 1)) end
        """;

    public void Run(bool quick, TextWriter output)
    {
        FrameDriver.Reset();
        // The target is 1,048,576 characters. The generated text is plain ASCII, so characters and
        // UTF-8 bytes are equal in number.
        var json = MakeDocument(1 << 20);
        var utf8 = Encoding.UTF8.GetBytes(json);
        double mb = utf8.Length / (1024.0 * 1024.0);
        var env = LuaManager.Instance.LuaEnv!;
        int rounds = quick ? 3 : 10;
        // The document lives in the machine as a script has it; each contender turns it into tables there, the
        // tables are dropped, and a full collection runs before every round, outside the timing.
        env.Global.Set("DOC", json);
        // Running the chunk returns the decoder function as its first result. It becomes a global
        // so that the loop body below can call it by name. This decoder gives true and false as
        // the strings 'True' and 'False', and null as nil.
        using var luaDecode = (Scripting.LuaFunction)env.DoString(LuaDecoder, "=[bench decoder]")[0]!;
        env.Global.Set("luadecode", luaDecode);
        // Wraps the body in a function that is compiled here, outside the timing. The table is
        // local to it, so it becomes garbage when the call returns.
        Scripting.LuaFunction Loop(string body) => (Scripting.LuaFunction)env.DoString($"return function() {body} end", "=[bench]")[0]!;
        using var pureLua = Loop("local t = luadecode(DOC)");
        using var rapid = Loop("local t = require('rapidjson').decode(DOC)");
        using var design = Loop("local t = clr.Korin.Utils.TransformDesignDataToLuaTable(DOC)");
        using var general = Loop("local t = clr.Korin.Utils.AnalysisJsonStr(DOC)");
        // The order fixes the indices passed to Rate below: 0 pure Lua, 1 JsonDocument, 2
        // rapidjson, 3 design data, 4 general. Adding or moving a contender means changing those
        // calls too.
        var seconds = Rotate(rounds, env,
            () => pureLua.Run(),
            () => { using var d = JsonDocument.Parse(utf8, new JsonDocumentOptions { MaxDepth = 256 }); },
            () => rapid.Run(),
            () => design.Run(),
            () => general.Run());
        // Throughput from the best time: 1.00 MB decoded in 0.02 s is 50 MB/s. The unit is 1024 *
        // 1024 bytes.
        double Rate(int i) => mb / seconds[i];
        output.WriteLine($"document: {mb:F2} MB of design data (sheets of rows), best of {rounds} rotating rounds, MB/s");
        Figures.Ratio(output, Name, "rapidjson.decode vs pure-Lua decoder", Rate(2), Rate(0), "MB/s", Better.Higher, 15);
        Figures.Ratio(output, Name, "rapidjson.decode vs JsonDocument.Parse", Rate(2), Rate(1), "MB/s", Better.Higher, 0.5, "parse only, no tables");
        Figures.Ratio(output, Name, "design data to tables vs pure-Lua decoder", Rate(3), Rate(0), "MB/s", Better.Higher, 15);
        Figures.Ratio(output, Name, "design data to tables vs JsonDocument.Parse", Rate(3), Rate(1), "MB/s", Better.Higher, 0.5, "parse only, no tables");
        Figures.Ratio(output, Name, "general JSON to tables vs pure-Lua decoder", Rate(4), Rate(0), "MB/s", Better.Higher, 15, "Utils.AnalysisJsonStr");
        Figures.Ratio(output, Name, "general JSON to tables vs JsonDocument.Parse", Rate(4), Rate(1), "MB/s", Better.Higher, 0.5, "Utils.AnalysisJsonStr");
        // Clears the globals so that the machine no longer holds the document or the decoder when
        // it is disposed.
        env.Global.Set("DOC", null);
        env.Global.Set("luadecode", null);
        LuaManager.DoDispose();
        FrameDriver.Reset();
    }

    /// <summary>Best seconds of each contender over rounds taken in turn, each round starting with the next one.</summary>
    static double[] Rotate(int rounds, Scripting.LuaEnv env, params Action[] contenders)
    {
        // One untimed run each, so that first-use costs such as JIT compilation and loading the
        // rapidjson module stay out of the figures.
        foreach (var c in contenders) c();
        var best = new double[contenders.Length];
        // Starts at the largest double so that the first measured time always replaces it.
        Array.Fill(best, double.MaxValue);
        for (int r = 0; r < rounds; r++)
            for (int k = 0; k < contenders.Length; k++)
            {
                // With five contenders, round 0 runs 0 1 2 3 4 and round 1 runs 1 2 3 4 0, so no
                // contender always follows the same position in the round.
                int c = (r + k) % contenders.Length;
                // Both heaps, Lua's and .NET's, are collected before the clock starts, so one
                // contender's garbage is not charged to the next.
                env.FullGc();
                GC.Collect();
                var sw = Stopwatch.StartNew();
                contenders[c]();
                // Keeps the minimum rather than a mean, so a round slowed by other load on the
                // machine does not count against a contender.
                best[c] = Math.Min(best[c], sw.Elapsed.TotalSeconds);
            }
        return best;
    }

    static string MakeDocument(int targetBytes)
    {
        var sb = new StringBuilder(targetBytes + 4096);
        // The fixed seed gives the same sequence of values on each run, which keeps results
        // comparable.
        var rng = new Random(7);
        sb.Append('{');
        int sheet = 0;
        // The length is checked only between sheets, so the text ends with a whole sheet and
        // overshoots the target by up to one sheet of 200 rows.
        while (sb.Length < targetBytes)
        {
            // The comma goes before each sheet except the first, which avoids a trailing comma;
            // the rows below use the same scheme. The counter rises inside the interpolation,
            // giving Sheet0, Sheet1 and so on.
            if (sheet > 0) sb.Append(',');
            sb.Append($"\"Sheet{sheet++}\":[");
            for (int row = 0; row < 200; row++)
            {
                if (row > 0) sb.Append(',');
                // A row mixes whole numbers, fractions, strings, a boolean, an array and a null,
                // so each value branch of the Lua decoder is exercised.
                sb.Append($"{{\"id\":{row},\"name\":\"Unit {rng.Next(10000)}\",\"speed\":{rng.NextDouble() * 10:F3},\"hp\":{rng.Next(1, 5000)},\"boss\":{(rng.Next(10) == 0 ? "true" : "false")},\"tags\":[1,2,3],\"note\":null}}");
            }
            sb.Append(']');
        }
        sb.Append('}');
        return sb.ToString();
    }
}
