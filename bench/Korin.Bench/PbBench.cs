/*
 * Compares a Lua protobuf module with generated C# code on one sample message, for encoding and
 * for decoding. Run serializes the message in C#, passes the bytes and the schema to a Lua setup
 * function, and gets back a re-encoded copy and two timing loops. The copy must equal the C# bytes
 * before anything is timed, so both sides are known to handle the same message. LuaManager owns
 * the Lua environment and is disposed at the end, also after a failure.
 */
using Engine;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Korin.Bench.Proto;
using Scripting;

namespace Korin.Bench;

/// <summary>
/// The "pb" module encoding and decoding a 50-field message in the Player's Lua host, against Google.Protobuf's
/// generated C# code for the same schema.
/// </summary>
public sealed class PbBench : IBenchmark
{
    public string Name => "pb";

    /// <summary>
    /// Binary data crosses as hex, so it does not depend on how strings are converted between the
    /// two sides. gsub also returns a match count: the parentheses in bytes drop it, and in the
    /// final return it is cut because more values follow. The results are therefore exactly the hex
    /// text, the encode loop and the decode loop.
    /// </summary>
    const string Script = """
        local pb = require 'pb'
        return function(hex, descriptors)
          local function bytes(h) return (h:gsub('..', function(x) return string.char(tonumber(x, 16)) end)) end
          assert(pb.load(bytes(descriptors)))
          local data = bytes(hex)
          local t = pb.decode('bench.Big', data)
          local again = pb.encode('bench.Big', t)
          return again:gsub('.', function(c) return string.format('%02x', c:byte()) end),
            function(ops) for i = 1, ops do pb.encode('bench.Big', t) end end,
            function(ops) for i = 1, ops do pb.decode('bench.Big', data) end end
        end
        """;

    public void Run(bool quick, TextWriter output)
    {
        FrameDriver.Reset();
        try
        {
            var msg = Sample();
            byte[] bytes = msg.ToByteArray();
            // The descriptor for the one schema is wrapped in a set, which is the form pb.load
            // reads.
            var set = new FileDescriptorSet();
            set.File.Add(FileDescriptorProto.Parser.ParseFrom(BenchReflection.Descriptor.SerializedData));
            var env = LuaManager.Instance.LuaEnv!;
            using var setup = (LuaFunction)env.DoString(Script, "=[pb bench]")[0]!;
            var r = setup.Call(Convert.ToHexString(bytes), Convert.ToHexString(set.ToByteArray()));
            // ToHexString writes capitals and the Lua format writes lower case, so case is
            // ignored.
            if (!string.Equals((string)r[0]!, Convert.ToHexString(bytes), StringComparison.OrdinalIgnoreCase))
                throw new InvalidOperationException("pb.encode disagrees with Google.Protobuf on the benchmark message");
            using var luaEncode = (LuaFunction)r[1]!;
            using var luaDecode = (LuaFunction)r[2]!;

            int ops = quick ? 2_000 : 20_000, rounds = quick ? 3 : 7;
            long sink = 0;
            // The Lua loops run inside Lua, so each round crosses from C# once rather than once
            // per message. The order here fixes the indexes used below: 0 and 1 encode, 2 and 3
            // decode, with C# first in each pair.
            var ns = Measure.Rotate(rounds,
                () => { for (int i = 0; i < ops; i++) sink += msg.ToByteArray().Length; },
                () => luaEncode.Call(ops),
                () => { for (int i = 0; i < ops; i++) sink += Big.Parser.ParseFrom(bytes).Int320; },
                () => luaDecode.Call(ops));
            // Using the sum keeps the C# results from being treated as unneeded work.
            GC.KeepAlive(sink);
            output.WriteLine($"a {bytes.Length}-byte message of 50 fields (all scalar kinds, strings, enums, nested, repeated); {ops} operations per round, best of {rounds} rotating rounds");
            output.WriteLine("baseline: Google.Protobuf's generated C# code (ToByteArray / Parser.ParseFrom) for the same schema");
            Figures.Ratio(output, Name, "pb.encode vs Google.Protobuf ToByteArray", ns[1] / ops, ns[0] / ops, "ns/msg", Better.Lower, 10, "from a Lua table");
            Figures.Ratio(output, Name, "pb.decode vs Google.Protobuf ParseFrom", ns[3] / ops, ns[2] / ops, "ns/msg", Better.Lower, 10, "into a Lua table");
        }
        finally
        {
            if (LuaManager.IsInst()) LuaManager.DoDispose();
            FrameDriver.Reset();
        }
    }

    static Big Sample()
    {
        var m = new Big();
        var rng = new Random(5);
        foreach (var f in Big.Descriptor.Fields.InFieldNumberOrder())
        {
            // The arms share no common type, so each value is boxed as its own type, which the
            // accessor needs: the cast to uint, for example, must stay. A new field kind needs its
            // own arm, because the fallback is null.
            object? v = f.FieldType switch
            {
                Google.Protobuf.Reflection.FieldType.Int32 or Google.Protobuf.Reflection.FieldType.SInt32 => rng.Next(-100_000, 100_000),
                Google.Protobuf.Reflection.FieldType.Int64 => rng.NextInt64(-1L << 40, 1L << 40),
                Google.Protobuf.Reflection.FieldType.UInt32 => (uint)rng.Next(1, int.MaxValue),
                Google.Protobuf.Reflection.FieldType.Double => rng.NextDouble() * 1000,
                Google.Protobuf.Reflection.FieldType.Float => (float)rng.NextDouble(),
                Google.Protobuf.Reflection.FieldType.Bool => true,
                Google.Protobuf.Reflection.FieldType.String => "value " + rng.Next(),
                Google.Protobuf.Reflection.FieldType.Bytes => ByteString.CopyFrom(new byte[] { 1, 2, 3, 250 }),
                Google.Protobuf.Reflection.FieldType.Enum => Mood.Happy,
                Google.Protobuf.Reflection.FieldType.Message => new Point { X = rng.Next(100), Y = -rng.Next(100) },
                _ => null,
            };
            // Repeated fields cannot be set through the accessor, so they are filled by name after
            // the loop.
            if (f.IsRepeated) continue;
            f.Accessor.SetValue(m, v);
        }
        m.ListInt320.Add(new[] { 1, 2, 3, 400, -5 });
        m.ListInt321.Add(new[] { 7, 8, 9 });
        m.ListString0.Add(new[] { "a", "bb", "ccc" });
        return m;
    }
}
