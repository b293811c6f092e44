using System.Diagnostics;
using System.Text;
using Engine;
using Korin;

namespace Korin.Bench;

/// <summary>
/// Design data (sheets of rows) to Lua tables: the shell's converter against a plain JSON decoder written in
/// Lua, run in the same machine on the same 1 MB document.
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
        var json = MakeDocument(1 << 20);
        double mb = Encoding.UTF8.GetByteCount(json) / (1024.0 * 1024.0);
        var env = LuaManager.Instance.LuaEnv!;
        using var decode = (Scripting.LuaFunction)env.DoString(LuaDecoder, "=[bench decoder]")[0]!;
        int rounds = quick ? 3 : 10;

        double shell = Best(rounds, () => Utils.TransformDesignDataToLuaTable(json).Dispose(), env);
        double lua = Best(rounds, () => { foreach (var r in decode.Call(json)) (r as IDisposable)?.Dispose(); }, env);
        output.WriteLine($"document: {mb:F2} MB of design data");
        output.WriteLine($"  Utils.TransformDesignDataToLuaTable : {mb / shell,8:F1} MB/s ({shell * 1000:F1} ms)");
        output.WriteLine($"  pure-Lua decoder in the same VM      : {mb / lua,8:F1} MB/s ({lua * 1000:F1} ms)");
        output.WriteLine($"  ratio                                : {lua / shell:F1}x (goal: 10x or better)");
        LuaManager.DoDispose();
        FrameDriver.Reset();
    }

    static double Best(int rounds, Action body, Scripting.LuaEnv env)
    {
        body();
        double best = double.MaxValue;
        for (int i = 0; i < rounds; i++)
        {
            env.FullGc();
            var sw = Stopwatch.StartNew();
            body();
            best = Math.Min(best, sw.Elapsed.TotalSeconds);
        }
        return best;
    }

    static string MakeDocument(int targetBytes)
    {
        var sb = new StringBuilder(targetBytes + 4096);
        var rng = new Random(7);
        sb.Append('{');
        int sheet = 0;
        while (sb.Length < targetBytes)
        {
            if (sheet > 0) sb.Append(',');
            sb.Append($"\"Sheet{sheet++}\":[");
            for (int row = 0; row < 200; row++)
            {
                if (row > 0) sb.Append(',');
                sb.Append($"{{\"id\":{row},\"name\":\"Unit {rng.Next(10000)}\",\"speed\":{rng.NextDouble() * 10:F3},\"hp\":{rng.Next(1, 5000)},\"boss\":{(rng.Next(10) == 0 ? "true" : "false")},\"tags\":[1,2,3],\"note\":null}}");
            }
            sb.Append(']');
        }
        sb.Append('}');
        return sb.ToString();
    }
}
